namespace HeroRings.Engine.Hosting;

/// <summary>
/// Error lines a test means to cause, allowed for every strict headless host on the calling flow
/// (the test's thread and the tasks and threads it starts) until the scope is disposed. For hosts
/// that fixtures build and step before the test gets hold of them; otherwise
/// <see cref="HeadlessHost.ExpectErrors"/> names the host.
/// </summary>
public static class ExpectedErrors
{
    private sealed record Node(string[] Fragments, Node? Outer);

    private static readonly AsyncLocal<Node?> Innermost = new();

    public static IDisposable Begin(params string[] fragments)
    {
        CheckFragments(fragments);
        var outer = Innermost.Value;
        Innermost.Value = new Node(fragments, outer);
        return new Scope(outer);
    }

    /// <summary>Whether an open scope on this flow allows the line.</summary>
    internal static bool Allow(string text)
    {
        for (var n = Innermost.Value; n != null; n = n.Outer)
            if (Matches(n.Fragments, text)) return true;
        return false;
    }

    internal static bool Matches(string[] fragments, string text)
    {
        foreach (var f in fragments)
            if (text.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    internal static void CheckFragments(string[] fragments)
    {
        if (fragments.Length == 0 || Array.Exists(fragments, string.IsNullOrEmpty))
            throw new ArgumentException("name at least one non-empty part of the expected error text", nameof(fragments));
    }

    private sealed class Scope(Node? outer) : IDisposable
    {
        public void Dispose() => Innermost.Value = outer;
    }
}
