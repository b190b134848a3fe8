/*
 * Makes a folder unreadable through its Unix mode, and lets a test feel that even when it runs as
 * root. A test calls Lock, does its reading inside AsPlainUser, and calls Unlock before the folder
 * is deleted. AsPlainUser needs Linux, since capget and capset are Linux calls.
 */
using System.Runtime.InteropServices;

namespace Zanfaro.Engine.Tests.Dialogs;

/// <summary>
/// A folder nobody may read (mode 000). Root reads it anyway, so while <see cref="AsPlainUser"/> runs, the calling
/// thread gives up the two capabilities that let root read any folder, and takes them back afterwards.
/// </summary>
internal static class LockedFolder
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const uint DacOverride = 1u << 1;
    private const uint DacReadSearch = 1u << 2;

    public static void Lock(string folder) => SetMode(folder, UnixFileMode.None);

    public static void Unlock(string folder) =>
        SetMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

    private static void SetMode(string folder, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Folder modes are a Unix matter.");
        }
        File.SetUnixFileMode(folder, mode);
    }

    public static void AsPlainUser(Action action)
    {
        // Pid stays 0, which means the calling thread.
        var header = new CapHeader { Version = CapabilityVersion3 };
        // Version 3 splits each 64-bit set into two 32-bit halves, so the kernel fills two
        // entries; both bits used here are in the first.
        var data = new CapData[2];
        if (capget(ref header, data) != 0)
        {
            throw new InvalidOperationException($"capget failed ({Marshal.GetLastPInvokeError()})");
        }
        var saved = data[0].Effective;
        // Only the effective set is cut. The permitted set keeps the bits, and that is what allows
        // them to be raised again in the finally block.
        data[0].Effective &= ~(DacOverride | DacReadSearch);
        if (capset(ref header, data) != 0)
        {
            throw new InvalidOperationException($"capset failed ({Marshal.GetLastPInvokeError()})");
        }
        try
        {
            action();
        }
        finally
        {
            data[0].Effective = saved;
            capset(ref header, data);
        }
    }

    /// <summary>
    /// Field order and sizes must match the kernel's structure, as the memory is handed over as it
    /// is.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref CapHeader header, [In, Out] CapData[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref CapHeader header, CapData[] data);
}
