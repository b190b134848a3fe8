/*
 * Builds the name lookup once, in the constructor, from the functions passed in; after that it is
 * only read.
 */
namespace Zanfaro.Server.Functions;

/// <summary>The callable functions by name; two with one name stop the start.</summary>
public sealed class FunctionRegistry
{
    private readonly Dictionary<string, ICallableFunction> functions = new(StringComparer.Ordinal);

    public FunctionRegistry(IEnumerable<ICallableFunction> registered)
    {
        foreach (var function in registered)
        {
            if (!functions.TryAdd(function.Name, function))
            {
                throw new InvalidOperationException($"Two callable functions are named '{function.Name}'.");
            }
        }
    }

    public IReadOnlyCollection<string> Names => functions.Keys;

    /// <summary>
    /// Names compare ordinally, so "Echo" does not find "echo"; an unknown name gives null.
    /// </summary>
    public ICallableFunction? Find(string name) => functions.GetValueOrDefault(name);
}
