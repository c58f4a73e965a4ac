using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.frontend;

/// <summary>Keyboard focus in the menu panels follows what the player sees, and the keys are the action table's.</summary>
public class MenuFocusTests
{
    /// <summary>The shown button whose object path ends with this.</summary>
    static Selectable Button(MenuWorld w, string path) =>
        w.Ui.Selectables.SingleOrDefault(s => s.GameObject.ActiveInHierarchy && s.GameObject.Path.EndsWith("/" + path))
        ?? throw new InvalidOperationException("no shown button at " + path);

    [Theory]
    // panel, focused button, key → focused after (the object path's end)
    [InlineData("car", "Weapon_Selection/Prev", Key.Right, "Weapon_Selection/Next")]         // the next car, not Back or Upgrades
    [InlineData("car", "Weapon_Selection/Next", Key.Left, "Weapon_Selection/Prev")]
    [InlineData("car", "Continue", Key.Right, "Continue")] // nothing to its right
    [InlineData("car", "Weapon_Selection/Back", Key.Right, "Weapon_Selection/Garage")]
    [InlineData("shop", "Shop Panel/Medic page/Pack 0/Buy", Key.Left, "Shop Panel/Medic page/Pack 0/Buy")] // Back is up, not left
    [InlineData("shop", "Shop Panel/Medic page/Pack 0/Buy", Key.Right, "Shop Panel/Medic page/Pack 1/Buy")]
    [InlineData("shop", "Shop Panel/Medic page/Pack 2/Buy", Key.Up, "Shop Panel/Tab grenade")]
    public void ArrowsMoveTheFocusAlongTheScreen(string panel, string from, Key key, string to)
    {
        using var w = MenuLayoutTests.Open(panel, 1280, 720);
        var start = Button(w, from);
        w.Ui.SetFocus(start);
        w.Key(key);
        Assert.EndsWith(to, w.Ui.Focused?.GameObject.Path ?? "(none)");
    }

    [Fact]
    public void RemappedMenuKeysReachThePanels()
    {
        using var w = MenuLayoutTests.Open("car", 1280, 720);
        var bindings = w.E.GetSystem<InputSystem>()!.Bindings;
        bindings.Set(InputAction.MenuRight, InputBinding.Of(Key.L));
        bindings.Set(InputAction.Back, InputBinding.Of(Key.Backspace));
        w.Ui.SetFocus(Button(w, "Weapon_Selection/Prev"));
        w.Key(Key.L);
        Assert.EndsWith("Weapon_Selection/Next", w.Ui.Focused!.GameObject.Path);
        w.Key(Key.Escape);
        Assert.True(w.Shown("Weapon_Selection"));
        w.Key(Key.Backspace);
        Assert.False(w.Shown("Weapon_Selection"));
        Assert.True(w.Shown("MainMenu"));
    }
}
