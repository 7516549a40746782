using System.Text;
using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>The script of the page that hosts a web build of the game.</summary>
public interface IHostPage
{
    /// <summary>Runs the page's script function of this name with these arguments.</summary>
    void Call(string function, params string[] args);
}

/// <summary>
/// The host page when the game is not a web build (every build we make): there is no page, so a
/// call only writes a log line saying what would have run.
/// </summary>
public sealed class NoHostPage : IHostPage
{
    private readonly World _world;

    public NoHostPage(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public void Call(string function, params string[] args)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(function);
        ArgumentNullException.ThrowIfNull(args);
        _world.Log.Info($"Host page: not a web build, so {Describe(function, args)} is not run");
    }

    /// <summary>offVideoAds("offVideo"), with quotes and backslashes in arguments escaped.</summary>
    public static string Describe(string function, IReadOnlyList<string> args)
    {
        var text = new StringBuilder(function).Append('(');
        for (int i = 0; i < args.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append('"').Append(args[i].Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"');
        }
        return text.Append(')').ToString();
    }
}
