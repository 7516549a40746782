using HeroRings.Desktop.Platform;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;

namespace HeroRings.Desktop.Tests.Rendering;

/// <summary>What losing focus and minimising the window do to the game.</summary>
public sealed class WindowActivityTests
{
    private sealed class PauseRecorder : Behaviour
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Theory]
    // focused, minimised -> application pause calls, game paused, input read, keys let go
    [InlineData(false, false, new bool[0], false, false, true)]
    [InlineData(true, true, new[] { true }, true, false, true)]
    [InlineData(false, true, new[] { true }, true, false, true)]
    [InlineData(true, false, new bool[0], false, true, false)]
    public void Only_minimising_pauses_and_focus_loss_only_lets_go_of_input(
        bool focused, bool minimised, bool[] pauseCalls, bool paused, bool readsInput, bool keysLetGo)
    {
        var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Name = "window" });
        var recorder = host.Run(() => new GameObject("recorder").AddComponent<PauseRecorder>());
        host.Step();
        int drained = 0;
        var activity = new WindowActivity(host.World, () => drained++);
        host.World.Input.SetKey(KeyCode.W, true);

        host.Run(() => activity.Update(focused, minimised));
        host.Step();

        Assert.Equal(pauseCalls, recorder.Calls);
        Assert.Equal((paused, readsInput), (activity.Paused, activity.ReadsInput));
        Assert.Equal(keysLetGo, !host.World.Input.GetKey(KeyCode.W));
        Assert.Equal(0, drained);

        // Back in front: resumed if it was paused, input read again, and what queued meanwhile dropped.
        host.Run(() => activity.Update(focused: true, minimised: false));
        Assert.Equal(pauseCalls.Length == 0 ? pauseCalls : [true, false], recorder.Calls);
        Assert.True(activity.ReadsInput);
        Assert.Equal(focused && !minimised ? 0 : 1, Math.Min(drained, 1));
    }
}
