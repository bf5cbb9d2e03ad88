using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>The controls the game binds as a player goes from scene to scene.</summary>
public class BindingTests
{
    // The offer screens hold the keys while they are shown, over a paused scene; their keys are the menus'.
    private static readonly string[] ScreenButtons = [OfferScreen.StartButton, LevelOffer.WatchButton, LevelOffer.DeclineButton];

    [Fact]
    public void No_two_play_controls_share_a_key_or_a_pad_button_in_any_scene_whatever_was_played_before()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        string[] tour =
        [
            GameBuild.MainMenuScene, GameBuild.CreatureSandboxScene, SceneCatalogue.Soldier[SceneKind.ShootingRange],
            SceneCatalogue.Man[SceneKind.Cooking], GameBuild.CreatureSandboxScene, GameBuild.WaveScene(BuildIndex.FirstAdvertisedWave),
            GameBuild.OfferScreenScene, SceneCatalogue.Soldier[SceneKind.ShootingRange],
        ];
        foreach (var scene in tour)
        {
            host.LoadScene(scene);
            host.Frame();
            var buttons = host.Engine.Input.Bindings.Buttons.Where(b => !ScreenButtons.Contains(b.Key)).ToList();
            var keys = buttons.SelectMany(b => b.Value.Keys.Select(k => (k.ToString(), b.Key)));
            var pad = buttons.SelectMany(b => b.Value.Gamepad.Select(g => ("pad " + g, b.Key)));
            var shared = keys.Concat(pad).GroupBy(x => x.Item1).Where(g => g.Count() > 1)
                .Select(g => g.Key + ": " + string.Join(", ", g.Select(x => x.Key)));
            Assert.True(!shared.Any(), $"in {scene}: {string.Join("; ", shared)}");
            if (host.Scene.Find(CreaturePanel.PanelName) is { } panel) AssertPanelKeysShownAndBound(host, panel);
        }
        Assert.Empty(host.Log.Errors);
    }

    // Each entry shows a key of the main keyboard (a laptop has no keypad), and that key presses it.
    private static void AssertPanelKeysShownAndBound(HeadlessHost host, SceneObject panel)
    {
        foreach (var button in panel.GetComponentsInChildren<UiButton>())
        {
            var shown = button.GetComponentInChildren<UiText>()!.Text.Split(' ')[0];
            var key = shown.Length == 1 && char.IsAsciiDigit(shown[0]) ? Key.Alpha0 + (shown[0] - '0')
                : Enum.GetNames<Key>().Contains(shown) ? Enum.Parse<Key>(shown) : Key.None;
            Assert.True(key != Key.None && !key.ToString().StartsWith("Keypad", StringComparison.Ordinal), $"{button.Object.Name} shows \"{shown}\"");
            Assert.Contains(key, host.Engine.Input.Bindings.Buttons[button.UiRect!.Shortcut!].Keys);
        }
    }
}
