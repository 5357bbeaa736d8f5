using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.App;

/// <summary>
/// A test hook: presses the booster buttons of the level's menu in turn, one purchase a frame, through the
/// same code a player's tap runs. When every booster is at its last level, the levels go back to 1 and their
/// price comes back as cash, in one frame. So cash plus the price of every level bought stays what it was,
/// and a data folder that ever shows otherwise lost part of a purchase.
/// </summary>
internal sealed class PurchaseDrill : Component
{
    /// <summary>Printed once, when the first purchase has been saved and the next is being made, so a test knows purchases are under way.</summary>
    public const string StartLine = "purchasing";

    public readonly List<BoosterMainMenuButton> _buttons = new();
    public TextWriter _output = null!;
    private int _next;
    private int _frames;

    public static void Attach(Engine engine, Scene scene, TextWriter output)
    {
        if (scene.Index != GameScenes.Level) return;
        var drill = SceneObject.Create(engine, "PurchaseDrill").AddComponent<PurchaseDrill>(d => d._output = output);
        scene.FindComponents(drill._buttons);
    }

    protected override void OnFrame()
    {
        if (_buttons.Count == 0) return;
        if (++_frames == 2)
        {
            _output.WriteLine(StartLine);
            _output.Flush();
        }
        for (int tries = 0; tries < _buttons.Count; tries++)
        {
            BoosterMainMenuButton button = _buttons[_next];
            _next = (_next + 1) % _buttons.Count;
            if (button._boosterData.CurrentLevel < button._boosterData.TotalLevels())
            {
                button.OnPress();
                return;
            }
        }
        Refund(_buttons[0]._playerData);
    }

    private void Refund(PlayerData player)
    {
        int refund = 0;
        foreach (BoosterMainMenuButton button in _buttons)
        {
            BaseBooster booster = button._boosterData;
            refund += PricePaid(booster, booster.CurrentLevel);
            booster.CurrentLevel = 1;
            booster.Save();
        }
        player.AddCash(refund);
    }

    /// <summary>The cash that levels 2 to <paramref name="level"/> of <paramref name="booster"/> cost together.</summary>
    public static int PricePaid(BaseBooster booster, int level)
    {
        int held = booster.CurrentLevel, sum = 0;
        for (int l = 1; l < level; l++)
        {
            booster.CurrentLevel = l;
            sum += booster.GetNextLevelPrice();
        }
        booster.CurrentLevel = held;
        return sum;
    }
}
