/*
 * Checks that CredentialStore uses the key ring program when it answers and the encrypted file
 * when the program fails or is absent. WriteKeyRing writes the script and returns its path, and
 * Open builds a store around that path. The working script appends its arguments to ArgumentLog,
 * one per line, which lets tests see what reached the command line and how often.
 */
using System.Runtime.Versioning;
using System.Text;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Engine.Tests.Storage;

/// <summary>Runs the store against a stand-in secret-tool script that keeps items in a folder.</summary>
[SupportedOSPlatform("linux")]
public sealed class CredentialStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    private string ArgumentLog => folder.File("argv.log");

    /// <summary>
    /// The working script drops the label after "store" and hashes the remaining arguments into a
    /// file name, so store, lookup and clear with equal attributes meet at one file. The secret
    /// itself arrives on standard input. The failing script only prints an error and exits with 1.
    /// </summary>
    private string WriteKeyRing(bool working)
    {
        var items = Directory.CreateDirectory(folder.File("ring")).FullName;
        var script = folder.File("secret-tool");
        var body = working
            ? $$"""
              #!/bin/bash
              printf '%s\n' "$@" >> '{{ArgumentLog}}'
              cmd=$1; shift
              [ "$cmd" = store ] && shift
              key=$(printf '%s\0' "$@" | sha256sum | cut -d' ' -f1)
              case $cmd in
                store) cat > '{{items}}'/"$key" ;;
                lookup) [ -f '{{items}}'/"$key" ] || exit 1; cat '{{items}}'/"$key" ;;
                clear) rm -f '{{items}}'/"$key" ;;
              esac
              """
            : """
              #!/bin/bash
              echo "Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2
              exit 1
              """;
        // A carriage return left from the source file's line endings would break the interpreter
        // line and the commands.
        File.WriteAllText(script, body.Replace("\r", ""));
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private CredentialStore Open(string program) =>
        new(folder.File("data"), log, new SystemProcessRunner(), program);

    [Theory]
    [InlineData("auth.refresh", "tok-3b1f")]
    [InlineData("name with spaces; $(touch pwned) `id` 'q' \"dq\"", "secret with\nnew line and ünïcode")]
    [InlineData("-n", "--label=x")]
    public void A_working_key_ring_serves_and_secrets_never_go_on_the_command_line(string name, string secret)
    {
        var store = Open(WriteKeyRing(working: true));

        Assert.True(store.UsesKeyRing);
        Assert.True(store.Save(name, secret));
        // A second store does the reading, so the value must come from the key ring and not from
        // the first store's memory.
        Assert.True(Open(folder.File("secret-tool")).TryLoad(name, out var loaded));
        Assert.Equal(secret, loaded);
        Assert.True(store.Delete(name));
        Assert.False(store.TryLoad(name, out _));

        var arguments = File.ReadAllText(ArgumentLog);
        Assert.Contains(name, arguments);
        // The label holds the name, so it is removed before the search. Looking for the secret's
        // first line also catches a partial leak.
        Assert.DoesNotContain(secret.Split('\n')[0], arguments.Replace($"--label=zanfaro: {name}", ""));
        // The second name contains a command substitution, which would create this file if a shell
        // ever expanded the name.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        Assert.False(Directory.Exists(folder.File("data")) && Directory.EnumerateFiles(folder.File("data")).Any());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void Without_an_answering_key_ring_the_encrypted_file_serves(bool? scriptWorks)
    {
        // Null stands for a program that does not exist, and false for one that starts but fails.
        var program = scriptWorks is { } works ? WriteKeyRing(works) : folder.File("no-such-secret-tool");
        var store = Open(program);

        Assert.False(store.UsesKeyRing);
        Assert.True(store.Save("auth.refresh", "tok-3b1f"));
        Assert.True(File.Exists(Path.Combine(folder.File("data"), EncryptedFileCredentialStore.SecretsFileName)));
        Assert.True(Open(program).TryLoad("auth.refresh", out var loaded));
        Assert.Equal("tok-3b1f", loaded);
        Assert.DoesNotContain(log.Recent, e => e.Message.Contains("tok-3b1f"));
    }

    [Fact]
    public void The_key_ring_is_probed_once_per_store()
    {
        var store = Open(WriteKeyRing(working: true));
        store.Save("a", "1");
        store.Save("b", "2");
        store.TryLoad("a", out _);

        // Three operations ran on one store, so probing before each of them would have logged nine
        // such lines.
        var probes = File.ReadAllLines(ArgumentLog, Encoding.UTF8).Count(line => line == "key-ring-probe");
        // the probe stores, reads back and clears its entry: three calls naming it
        Assert.Equal(3, probes);
    }
}
