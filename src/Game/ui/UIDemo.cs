/*
 * Builds a sample screen on a new canvas of the current world and returns its scroll area. Build
 * places the controls down the panel at fixed offsets, then hands the list to a PooledRows
 * component, whose Setup makes a small set of row objects. From then on scrolling drives the list:
 * the scroll area's value event calls Refresh, which finds the first row in view from the
 * content's offset, then moves and refills the pooled objects.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A panel of every toolkit control for looking at the UI by eye (not a game screen): title, search
/// field, two buttons, a slider, toggles and a pooled list of 2,000 rows.
/// </summary>
public static class UIDemo
{
    static readonly Color Backdrop = Color.FromHex("#0E0B22");
    static readonly Color Panel = Color.FromHex("#1B1738");
    static readonly Color PanelEdge = Color.FromHex("#2C2757");
    static readonly Color Field = Color.FromHex("#262149");
    static readonly Color Cyan = Color.FromHex("#31E1F7");
    static readonly Color Pink = Color.FromHex("#FF4FD8");
    static readonly Color Violet = Color.FromHex("#7C5CFF");
    static readonly Color Ink = Color.FromHex("#0E0B22");
    static readonly Color Text = Color.FromHex("#F4F2FF");
    static readonly Color Muted = Color.FromHex("#A29FC8");

    public const int RowCount = 2000;

    /// <summary>Builds the demo on a new canvas; returns its list so callers can scroll it.</summary>
    public static UIScrollArea Build(FontRef? regular = null, FontRef? bold = null)
    {
        var world = World.Current;
        // The overlay belongs to the world, not to this canvas, and the assignment is made even
        // when regular is null.
        world.Overlay.DefaultFont = regular;
        var canvas = UIFactory.Canvas("UIDemo", 0);
        var root = canvas.SceneObject;

        var back = UIFactory.Image("Backdrop", root, Backdrop);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        // A soft glow at the top: stacked translucent bands.
        for (int i = 0; i < 24; i++)
        {
            var band = UIFactory.Image("Glow" + i, root, Violet.WithAlpha(0.012f));
            band.RaycastTarget = false;
            // The bands share one top edge and grow from 20 to 342 high, so all 24 overlap in the
            // top 20 units (about 25% violet together) and drop out one by one every 14 units
            // below.
            band.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(540, 20 + i * 14), Vector2.Zero, new Vector2(0.5f, 1));
        }

        // Inset 2 less than the panel on each side, with a corner radius 2 larger, so a thin even
        // rim shows around the panel made after it.
        var edge = UIFactory.Image("PanelEdge", root, PanelEdge, 26);
        edge.RectTransform.Stretch(22, 58, 22, 38);
        edge.RaycastTarget = false;
        var panel = UIFactory.Image("Panel", root, Panel, 24);
        panel.RectTransform.Stretch(24, 60, 24, 40);
        var p = panel.SceneObject;

        var title = UIFactory.Text("Title", p, "PulseRoad", 40, Text);
        title.Font = bold;
        UIUtil.PlaceTopStrip(title.RectTransform, 28, 50, 28);
        var sub = UIFactory.Text("Subtitle", p, "Interface toolkit check", 20, Muted);
        UIUtil.PlaceTopStrip(sub.RectTransform, 28, 26, 80);

        var search = UIFactory.InputField("Search", p, "Search songs...", Field, Text, Muted, 22);
        search.TextComponent!.Font = regular;
        UIUtil.PlaceTopStrip(search.RectTransform, 28, 54, 124);

        var play = UIFactory.Button("Play", p, "Play", Cyan, Ink, 24, 27);
        play.TargetGraphic!.SceneObject.GetComponentInChildren<UIText>()!.Font = bold;
        play.RectTransform.AnchorMin = new Vector2(0, 1);
        play.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        play.RectTransform.Pivot = new Vector2(0, 1);
        // The anchors span the left half of the panel, so the width is half the panel minus 34.
        // Starting at 28, the button ends 6 short of the middle; Settings mirrors it, which leaves
        // a gap of 12.
        play.RectTransform.SizeDelta = new Vector2(-34, 54);
        play.RectTransform.AnchoredPosition = new Vector2(28, -196);
        var settings = UIFactory.Button("Settings", p, "Settings", Field, Text, 24, 27);
        settings.RectTransform.AnchorMin = new Vector2(0.5f, 1);
        settings.RectTransform.AnchorMax = new Vector2(1, 1);
        settings.RectTransform.Pivot = new Vector2(1, 1);
        settings.RectTransform.SizeDelta = new Vector2(-34, 54);
        settings.RectTransform.AnchoredPosition = new Vector2(-28, -196);

        var volLabel = UIFactory.Text("VolumeLabel", p, "Music volume", 20, Muted);
        UIUtil.PlaceTopStrip(volLabel.RectTransform, 28, 26, 272);
        var volValue = UIFactory.Text("VolumeValue", p, "70%", 20, Text, TextAlign.Right);
        UIUtil.PlaceTopStrip(volValue.RectTransform, 28, 26, 272);
        var slider = UIFactory.Slider("Volume", p, Field, Pink, Text, 8, 26);
        UIUtil.PlaceTopStrip(slider.RectTransform, 28, 30, 304);
        // Takes the value as a fraction: 0.7 shows as "70%", the same text the label starts with.
        slider.OnValueChanged.AddListener(v => volValue.Text = $"{MathF.Round(v * 100)}%");
        slider.Value = 0.7f;

        var vib = UIFactory.Toggle("Vibration", p, "Vibration", Field, Cyan, Text, 21, 30);
        vib.RectTransform.AnchorMin = vib.RectTransform.AnchorMax = new Vector2(0, 1);
        vib.RectTransform.Pivot = new Vector2(0, 1);
        vib.RectTransform.SizeDelta = new Vector2(200, 30);
        vib.RectTransform.AnchoredPosition = new Vector2(28, -356);
        vib.IsOn = true;
        var hints = UIFactory.Toggle("Hints", p, "Show hints", Field, Cyan, Text, 21, 30);
        hints.RectTransform.AnchorMin = hints.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        hints.RectTransform.Pivot = new Vector2(0, 1);
        hints.RectTransform.SizeDelta = new Vector2(200, 30);
        // Six right of the middle, in line with the left edge of the Settings button.
        hints.RectTransform.AnchoredPosition = new Vector2(6, -356);

        var listLabel = UIFactory.Text("ListLabel", p, "Songs", 22, Text);
        listLabel.Font = bold;
        UIUtil.PlaceTopStrip(listLabel.RectTransform, 28, 30, 410);
        var count = UIFactory.Text("ListCount", p, $"{RowCount:N0} rows", 18, Muted, TextAlign.Right);
        UIUtil.PlaceTopStrip(count.RectTransform, 28, 30, 410);

        var list = UIFactory.ScrollArea("List", p, Field.WithAlpha(0.55f));
        var lrt = list.SceneObject.GetComponent<RectTransform>()!;
        lrt.Stretch(20, 450, 20, 20);
        lrt.SceneObject.GetComponent<UIImage>()!.CornerRadius = 16;
        list.Viewport!.Stretch(6, 6, 6, 6);
        var pool = list.SceneObject.AddComponent<PooledRows>();
        pool.Setup(list, RowCount, 62, regular, bold);
        return list;
    }


    static readonly string[] Titles = { "Neon Drive", "Deep Orbit", "Glass Horizon", "Jelly Castle", "Midnight Tiles", "Paper Lanterns", "Pixel Comet", "Rainy Window" };
    static readonly string[] Artists = { "Road Crew", "Night Shift", "Lumen", "Soft Static" };
    /// <summary>
    /// Must stay below the colour fields it reads: static initialisers run in textual order, so
    /// higher up it would copy unset colours. With 8 titles, 4 artists and 4 dots, a title keeps
    /// the same artist and dot wherever it repeats.
    /// </summary>
    static readonly Color[] Dots = { Cyan, Pink, Violet, Color.FromHex("#FFC857") };

    /// <summary>
    /// A virtualised list: only the rows in view have objects; rows leaving the view hand their object
    /// to the rows coming in.
    /// </summary>
    sealed class PooledRows : Component
    {
        UIScrollArea scroll = null!;
        readonly List<(RectTransform Rt, UIImage Back, UIImage Dot, UIText Title, UIText Sub, int Row)> rows = new();
        int count;
        float rowH;

        /// <summary>
        /// Meant to run once per component: a second call would append another set of rows and add
        /// a second scroll listener.
        /// </summary>
        public void Setup(UIScrollArea s, int rowCount, float rowHeight, FontRef? regular, FontRef? bold)
        {
            scroll = s;
            count = rowCount;
            rowH = rowHeight;
            // Gives the content the height of the whole list (2,000 rows of 62 make 124,000), so
            // the scroll range is right although few rows have objects.
            scroll.Content!.SizeDelta = new Vector2(0, count * rowH);
            // For a height of 62 this gives 12 + 2 = 14 rows. With the top row almost scrolled
            // out, the other 13 still cover 806 units; a taller viewport needs a larger number
            // here.
            int visible = (int)(800 / rowH) + 2;
            for (int i = 0; i < visible; i++)
            {
                var back = UIFactory.Image("Row", scroll.Content.SceneObject, Color.Clear, 12);
                var rt = back.RectTransform;
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.SizeDelta = new Vector2(-8, rowH - 6);
                var dot = UIFactory.Image("Dot", back.SceneObject, Cyan, 7);
                dot.RaycastTarget = false;
                dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 14), new Vector2(18, 0));
                var t = UIFactory.Text("Title", back.SceneObject, "", 21, Text);
                t.Font = bold ?? regular;
                t.Wrap = false;
                t.RectTransform.Stretch(46, 6, 16, 26);
                var sub = UIFactory.Text("Artist", back.SceneObject, "", 16, Muted);
                sub.Wrap = false;
                sub.RectTransform.Stretch(46, 30, 16, 6);
                // Row -1 matches no real row, so the first Refresh fills every object it shows.
                rows.Add((rt, back, dot, t, sub, -1));
            }
            scroll.OnValueChanged.AddListener(_ => Refresh());
            // Fills the first rows now, without waiting for a scroll event.
            Refresh();
        }

        void Refresh()
        {
            float y = scroll.Content!.AnchoredPosition.Y;
            // An offset of 150 gives row 2. Pulling the content above its start makes the offset
            // negative; without the clamp, a negative row would index outside Titles.
            int first = Math.Max(0, (int)(y / rowH));
            for (int i = 0; i < rows.Count; i++)
            {
                // Object i always shows row first + i, so when first moves by one, each shown
                // object is moved and refilled, not just the one at the edge.
                int row = first + i;
                var r = rows[i];
                // Near the end there are more objects than rows left: with first at 1,990, ten are
                // shown and four hidden.
                bool show = row < count;
                if (r.Rt.SceneObject.ActiveSelf != show) r.Rt.SceneObject.SetActive(show);
                if (!show) continue;
                r.Rt.AnchoredPosition = new Vector2(0, -row * rowH - 3);
                // Scrolling within one row's height leaves the row numbers unchanged, so the texts
                // and colours are not set again.
                if (r.Row == row) continue;
                r.Back.Color = row % 2 == 0 ? Color.White.WithAlpha(0.04f) : Color.Clear;
                r.Dot.Color = Dots[row % Dots.Length];
                r.Title.Text = $"{row + 1}. {Titles[row % Titles.Length]}";
                r.Sub.Text = Artists[row % Artists.Length];
                // The list holds value tuples and r is a copy, so the new row number must be
                // written back or the check above would never match.
                rows[i] = r with { Row = row };
            }
        }
    }
}
