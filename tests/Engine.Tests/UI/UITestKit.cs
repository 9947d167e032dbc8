using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>A headless world with a scripted pointer, and small builders for UI fixtures.</summary>
sealed class UITestKit
{
    public readonly World World;
    public readonly HeadlessBackend Backend;

    public UITestKit()
    {
        World = World.Create();
        Backend = (HeadlessBackend)World.Backend;
    }

    public Canvas Canvas(string name = "Canvas", int sort = 0) => UIFactory.Canvas(name, sort);

    /// <summary>An image at a screen rectangle (y down), in a full-screen parent.</summary>
    public static UIImage ImageAt(SceneObject parent, string name, Rect screen, Color? color = null)
    {
        var img = UIFactory.Image(name, parent, color ?? Color.White);
        PlaceAt(img.RectTransform, screen);
        return img;
    }

    /// <summary>Top-left anchored placement matching a screen rectangle inside a full-screen parent.</summary>
    public static void PlaceAt(RectTransform rt, Rect screen)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(screen.Width, screen.Height);
        rt.AnchoredPosition = new Vector2(screen.X, -screen.Y);
    }

    public void Step(int frames = 1) => World.StepFrames(frames);

    public void Move(Vector2 p) { Backend.PointerTo(p); Step(); }

    public void Down(Vector2 p) { Backend.PointerTo(p); Backend.PointerHold(true); Step(); }

    public void Up(Vector2 p) { Backend.PointerTo(p); Backend.PointerHold(false); Step(); }

    public void Click(Vector2 p) { Down(p); Up(p); }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, optionally release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) { Backend.PointerTo(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        if (release) Up(to);
    }
}
