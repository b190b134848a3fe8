namespace Zanfaro.Engine.Core;

/// <summary>Original → copy for every object and component of a cloned subtree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned subtree, else the original.</summary>
    public T Map<T>(T original) where T : class =>
        original is not null && copies.TryGetValue(original, out var copy) ? (T)copy : original!;

    public T? MapOrNull<T>(T? original) where T : class => original is null ? null : Map(original);
}
