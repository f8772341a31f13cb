/*
 * Checks that the loaded scenes supply what their controllers need, so that a missing reference
 * shows up here and not in the middle of a run. The session controller is examined by reflection
 * over its non-public fields marked with SettingAttribute, which covers a new field of that kind
 * without a change here. The overlay and the panel are checked by name and path, so renaming a
 * scene object or animator state means changing these strings too.
 */
using System.Reflection;

namespace Game.Tests.Session;

/// <summary>The game and menu scenes fill every field their controllers are given.</summary>
public class SceneWiringTests
{
    [Fact]
    public void EverySceneSetFieldOfTheSessionControllerIsFilled()
    {
        using var h = new GameHarness();
        h.Load(GameHarness.GameScene);
        GameManager game = h.Game;

        var empty = new List<string>();
        foreach (FieldInfo field in typeof(GameManager).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            if (field.GetCustomAttribute<SettingAttribute>() is null)
            {
                continue;
            }
            object? value = field.GetValue(game);
            // The null arm comes first, so the EngineObject arm sees only real references; its
            // comparison goes through the type's own operator, by which a destroyed object equals
            // null. Numbers must be above zero, so a setting whose proper value is 0 would be
            // reported. Other types, such as a bool that is false, pass as filled.
            bool filled = value switch
            {
                null => false,
                EngineObject engineObject => engineObject != null,
                Array array => array.Length > 0 && Array.TrueForAll((object?[])ToObjects(array), item => item is not null),
                int number => number > 0,
                float number => number > 0f,
                _ => true,
            };
            if (!filled)
            {
                empty.Add(field.Name);
            }
        }

        // The names are collected first, so one failure lists every empty field.
        Assert.Empty(empty);
        Assert.Same(h.Get<CarCamera>("Main Camera"), game.CarCamera);
        // An exact count: adding a pooled object to the scene means raising it.
        Assert.Equal(19, ((SceneObject[])typeof(GameManager).GetField("_objectPool", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(game)!).Length);
    }

    [Fact]
    public void TheOverlayAndThePanelCarryTheirLayoutFields()
    {
        using var h = new GameHarness();
        h.LoadGame();

        var menu = h.Get<MenuSceneController>("MenuOverlay");
        Assert.Same(h.Find("MenuOverlay"), menu.Root);
        Assert.True(menu.Cooldown > 0f);
        Assert.Equal("Duneglide", h.Get<TextLabel>("MenuOverlay/Title").Text);
        // Holding steers the road up or down towards the aim, and every key that holds is named, as in the
        // pause menu's help.
        string hint = h.Get<TextLabel>("MenuOverlay/Hint").Text;
        Assert.StartsWith("Hold to steer the road", hint);
        Assert.All(["mouse", "touch", "Space", "Enter", "gamepad A"], input => Assert.Contains(input, hint));
        var menuAnimator = h.Get<Animator>("MenuOverlay");
        Assert.True(menuAnimator.HasState("MenuFadeIn") && menuAnimator.HasState("MenuFadeOut"));
        var hud = h.Get<Animator>("HUD");
        Assert.True(hud.HasState("GameStart") && hud.HasState("GameFinalEnd") && hud.HasState("GameEnd"));
        Assert.Same(h.Get<TextLabel>("HUD/GameOverPanel/FinalScore"), h.Get<GameOverSceneController>("HUD/GameOverPanel").ScoreLabel);
    }

    private static object?[] ToObjects(Array array)
    {
        object?[] items = new object?[array.Length];
        // Copies element by element, boxing values, because an array of a value type cannot be
        // cast to an array of objects.
        Array.Copy(array, items, array.Length);
        return items;
    }
}
