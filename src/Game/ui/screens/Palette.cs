using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The colours of every screen: night-sky backdrops, violet panels, neon cyan and magenta accents,
/// gold for coins and stars. Screens and the pictures painted for them take their colours from here.
/// </summary>
public static class Palette
{
    // Backdrops and panels, darkest first.
    public static readonly Color Night = Color.FromHex("#0B0920");
    public static readonly Color Ink = Color.FromHex("#0E0B22");
    public static readonly Color LockedRow = Color.FromHex("#15122B");
    public static readonly Color BackgroundTop = Color.FromHex("#17122E");
    public static readonly Color Panel = Color.FromHex("#1B1738");
    public static readonly Color Dusk = Color.FromHex("#241A52");
    public static readonly Color Track = Color.FromHex("#262149");
    public static readonly Color PanelEdge = Color.FromHex("#3A3270");

    // Accents.
    public static readonly Color Cyan = Color.FromHex("#31E1F7");
    public static readonly Color CyanLight = Color.FromHex("#6FF0FF");
    public static readonly Color CyanGlow = Color.FromHex("#9AF6FF");
    public static readonly Color Magenta = Color.FromHex("#FF4FD8");
    public static readonly Color Violet = Color.FromHex("#7C5CFF");
    public static readonly Color Gold = Color.FromHex("#FFC857");

    // Text.
    public static readonly Color Text = Color.FromHex("#F4F2FF");
    public static readonly Color Muted = Color.FromHex("#A29FC8");
    public static readonly Color SoftText = new(0.85f, 0.9f, 1f, 0.9f);

    // Translucent layers drawn over the running level.
    public static readonly Color Shade = new(0, 0, 0, 0.35f);
    public static readonly Color Band = new(0.03f, 0.02f, 0.08f, 0.7f);
    public static readonly Color Rule = new(1, 1, 1, 0.2f);
    public static readonly Color Progress = new(0.4f, 0.95f, 1f, 0.9f);
}
