using System.Reflection;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// Loads every assembly the server can reach before it serves anyone. The runtime keeps a file open for each
/// loaded assembly, and a load that finds no free file fails in whatever code needed it: loaded up front,
/// none of them waits for the moment a flood of clients has taken every file, and the files they hold are
/// counted when the connection budget is set.
/// </summary>
public static class AssemblyPreload
{
    /// <returns>The number of assemblies loaded by this call.</returns>
    public static int LoadReferencedFrom(Assembly root)
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var pending = new Queue<Assembly>([root]);
        var loaded = 0;
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name))
                {
                    continue;
                }
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                    loaded++;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // a reference for another platform; it is never loaded here either
                }
            }
        }
        return loaded;
    }
}
