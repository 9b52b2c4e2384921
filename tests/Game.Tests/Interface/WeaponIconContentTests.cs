using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

/// <summary>Icons of the shipped guns and the shipped weapon button, from the repository content.</summary>
public class WeaponIconContentTests : GameTest
{


    [Fact]
    public void Every_listed_gun_gives_a_side_view_icon_of_its_model()
    {
        UseRepositoryContent();
        LoadSingle("Main", _ => { });
        var list = Content.Asset<WeaponsList>("config/weapons/WeaponsList.json");
        Assert.NotEmpty(list._weapons);
        foreach (var gun in list._weapons)
        {
            Assert.True(ModelIcons.TryGet(ModelIcons.Render(gun, 196, 144), out var icon));
            Assert.True(icon.Parts.Count >= 3, $"{gun.Name}: {icon.Parts.Count} parts");
            // seen from the side a gun is longer (z, across the icon) than it is tall
            Assert.True(icon.BoundsMax.Z - icon.BoundsMin.Z > icon.BoundsMax.Y - icon.BoundsMin.Y, gun.Name);
        }
        Assert.Empty(MeshRenderer.All); // the copies were never in the scene
        Assert.Equal(list._weapons.Count, ModelIcons.Pending.Count);
    }

    [Fact]
    public void The_shipped_button_shows_the_gun_above_its_rounds_number()
    {
        UseRepositoryContent();
        WeaponButton button = null!;
        Weapon pistol = null!;
        LoadSingle("Main", _ =>
        {
            var canvas = Ui.CreateCanvas("ui");
            button = Content.Template("templates/ui/WeaponButton.json").Instantiate(canvas.Transform).GetComponent<WeaponButton>()!;
            pistol = Content.Template("templates/weapons/Pistol.json").Instantiate().GetComponent<Weapon>()!;
        });
        button.SetupButton(pistol, 0);

        Assert.True(ModelIcons.TryGet(button._buttonIcon!.Sprite, out var icon));
        Assert.Equal(5, icon.Parts.Count);
        Assert.Same(icon.Sprite, button._buttonIconShade!.Sprite);
        var iconRect = button._buttonIcon.RectTransform;
        Assert.Equal((int)MathF.Round(iconRect.Width * 2f), icon.Width);
        Assert.Equal((int)MathF.Round(iconRect.Height * 2f), icon.Height);
        // the icon's bottom edge sits above the middle of the rounds number
        var rounds = button._bulletsText!.RectTransform;
        float iconBottom = iconRect.Transform.LocalPosition.Y + iconRect.Rect.Y;
        float roundsMiddle = rounds.Transform.LocalPosition.Y + rounds.Rect.Y + rounds.Rect.Height * 0.5f;
        Assert.True(iconBottom > roundsMiddle, $"icon bottom {iconBottom}, rounds middle {roundsMiddle}");
    }
}
