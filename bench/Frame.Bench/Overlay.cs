/*
 * Draws a fixed heads-up display over the finished frame, with only the frame rate changing. The
 * host calls Draw once the window exists, and positions are worked out from the current screen
 * size on each call.
 */
using Roombreak.Desktop;
using Roombreak.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Roombreak.FrameBench;

/// <summary>Stand-in interface text for the showroom: level, stage marks, money and the weapon bar.</summary>
internal sealed class Overlay
{
    static readonly RlColor C_INK = new(36, 40, 56, 255);

    public void Draw()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // Title text scales with the window: 720 pixels of height give about 51.
        float big = h / 14f;
        var ls = DesktopFonts.Measure("lvl 1", big);
        DesktopFonts.DrawText("lvl 1", new Vector2((w - ls.X) / 2f, h * 0.03f), big, RlColor.White);
        for (int i = 0; i < 3; i++)
        {
            // The marks are 44 wide and 52 apart, which leaves gaps of 8; the row is 148 wide and
            // so sits about centred.
            var r = new Raylib_cs.Rectangle(w / 2f - 75f + i * 52f, h * 0.03f + big * 1.1f, 44f, 12f);
            DrawRectangleRounded(r, 1f, 6, new RlColor(255, 255, 255, 110));
            // Fills the first mark to half of its width, 22 of 44.
            if (i == 0) DrawRectangleRounded(r with { Width = i == 0 ? 22f : 44f }, 1f, 6, new RlColor(255, 205, 60, 255));
        }
        string money = "1.5K";
        float ms = big * 0.8f;
        // The measured width is needed first, because the amount is right-aligned and the coin
        // sits to its left.
        var mz = DesktopFonts.Measure(money, ms);
        DrawCircle((int)(w - mz.X - 50), (int)(h * 0.03f + ms / 2f), ms * 0.42f, new RlColor(255, 200, 40, 255));
        DesktopFonts.DrawText(money, new Vector2(w - mz.X - 24, h * 0.03f), ms, RlColor.White);

        var bar = new Raylib_cs.Rectangle(w / 2f - 90f, h - 96f, 180f, 72f);
        DrawRectangleRounded(bar, 0.4f, 10, new RlColor(250, 250, 245, 235));
        DrawRectangleRoundedLinesEx(bar, 0.4f, 10, 4f, new RlColor(255, 196, 64, 255));
        DesktopFonts.DrawText("12", new Vector2(bar.X + 112, bar.Y + 18), 36, C_INK);
        DrawRectangle((int)bar.X + 22, (int)bar.Y + 26, 70, 18, C_INK);
        DrawRectangle((int)bar.X + 28, (int)bar.Y + 40, 16, 20, C_INK);
        DesktopFonts.DrawText($"{GetFPS()} fps", new Vector2(12, h - 30), 20, new RlColor(255, 255, 255, 160));
    }
}
