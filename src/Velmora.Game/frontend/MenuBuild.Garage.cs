/*
 * Builds the garage screen, where cars are picked by arrows or numbered buttons, bought, and taken
 * on to a level. GaragePanel gives the character_selection component the showroom's points and
 * cars, then binds the buttons to its methods and fills its two lists, both indexed by car number
 * with null at 0. The cards come from the same EntryCard and BuyRow as the car panel's. At run
 * time garage_button_look colours each numbered button by comparing its sprite with the panel's
 * selected one.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

public static partial class MenuBuild
{
    /// <summary>
    /// The garage (the drive-in car panel, reached from the car panel): the cars drive in and out, a row of car
    /// buttons, buying, and two ways on: straight into a level or to the level pages.
    /// </summary>
    public static character_selection GaragePanel(Transform canvas, Menu menu, Showroom.Parts world)
    {
        var screen = MenuStyle.Screen(canvas, "Garage Panel");
        var garage = screen.GameObject.AddComponent<character_selection>(g =>
        {
            g.speed = 9f;
            g.min_Pos = 0.25f;
            g.total_characters = MenuCars.Count;
            g.Left_Point = world.LeftPoint;
            g.Mid_Point = world.MidPoint;
            g.Right_Point = world.RightPoint;
            g.Players = world.DriveInCars;
            g.charac_env = world.DriveInShowroom;
            g.Normal_Char_Sprite = MenuStyle.RoundedSmall;
            // Has to be a different object from the normal sprite, since garage_button_look
            // recognises the selected button by reference.
            g.Selected_Char_Sprite = Sprite.RoundedRect(8.01f, "menu-selected");
        });
        MenuStyle.Header(screen.Transform, "Garage", () =>
        {
            // The garage does its own leaving first, and then the car panel that OpenGarage closed
            // is shown again.
            garage.back_pressed();
            menu.CarPanel.SetActive(true);
        });
        MenuStyle.Secondary(screen.Transform, "Prev", "\u2190 Prev", garage.Prev_CharacterBtn_Clicked, new Vector2(0f, 0.5f), new Vector2(40f, 50f), new Vector2(150f, 56f), pivot: new Vector2(0f, 0.5f));
        MenuStyle.Secondary(screen.Transform, "Next", "Next \u2192", garage.Next_CharacterBtn_Clicked, new Vector2(1f, 0.5f), new Vector2(-40f, 50f), new Vector2(150f, 56f), pivot: new Vector2(1f, 0.5f));

        garage.btns_Character.Add(null);
        // Centres the row at 68 units per button: with five cars it starts at -136 and the buttons
        // sit at -136, -68, 0, 68 and 136.
        float x0 = -(MenuCars.Count - 1) * 34f;
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            // A copy per turn, because the handler runs after the loop has ended; capturing n
            // itself would make all buttons pass MenuCars.Count + 1.
            int car = n;
            var b = MenuStyle.Secondary(screen.Transform, "Car button " + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => garage.Character_Btn_Clicked(car), Top, new Vector2(x0 + (n - 1) * 68f, -96f), new Vector2(56f, 48f), MenuStyle.Body, Top);
            b.GameObject.AddComponent<garage_button_look>(l => l.garage = garage);
            garage.btns_Character.Add(b.GameObject);
        }

        garage.guns.Add(null);
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            var car = MenuCars.For(canvas.GameObject.Engine, n);
            var (entry, locked, unlocked) = EntryCard(screen.Transform, n, car);
            // The handlers in this loop capture garage and not n, so no copy is needed here.
            BuyRow(locked.Transform, car, price => garage.buy_character(price));
            MenuStyle.Secondary(unlocked.Transform, "Choose level", "Choose level", () => garage.next_pressed_G3(null), new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(190f, 54f), MenuStyle.Body, new Vector2(1f, 0.5f));
            MenuStyle.Primary(unlocked.Transform, "Drive now", "Drive now", () => garage.next_pressed(null), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170f, 54f), pivot: new Vector2(1f, 0.5f)).With("Start_Game");
            garage.guns.Add(entry);
        }
        screen.GameObject.SetActive(false);
        return garage;
    }
}

/// <summary>Colours a garage car button by the sprite the panel gave it (normal or selected).</summary>
public sealed class garage_button_look : Component
{
    public character_selection? garage;
    Image? image;
    Text? label;

    protected override void LateUpdate()
    {
        image ??= GetComponent<Image>();
        label ??= GetComponentInChildren<Text>();
        if (image == null || garage == null) return;
        // The null check matters: without it, a button with no sprite would count as selected
        // whenever the garage had no selected sprite either.
        bool selected = image.Sprite != null && ReferenceEquals(image.Sprite, garage.Selected_Char_Sprite);
        image.Color = selected ? MenuStyle.Accent : MenuStyle.SecondaryColor;
        if (label != null) label.Color = selected ? MenuStyle.OnAccent : MenuStyle.TextColor;
    }
}
