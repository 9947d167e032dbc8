/*
 * Snapshots a render list frame by frame, writes the frames to a binary file and reads them back,
 * either all at once through Load or one by one through the nested Reader. Both reading paths
 * share ReadFrame, which must take fields in exactly the order and widths Save writes them. The
 * format has no version or field tags, so a change on one side needs the same change on the other,
 * and files saved earlier then no longer read correctly.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// The 3D and 2D content of a stretch of frames as the game drew them: camera, meshes, billboards,
/// texts and rectangles. The bare raylib scene replays it, so both draw the same thing.
/// </summary>
sealed class FrameRecording
{
    public sealed class Frame
    {
        public CameraDraw Camera;
        public MeshDraw[] Meshes = Array.Empty<MeshDraw>();
        public BillboardDraw[] Billboards = Array.Empty<BillboardDraw>();
        public Draw2D[] Overlay = Array.Empty<Draw2D>();
    }

    public readonly List<Frame> Frames = new();

    /// <summary>Copies what the list holds (texts and rectangles of the 2D layer only).</summary>
    public void Add(RenderList list)
    {
        // A list without a camera adds no frame, so Frames can hold fewer entries than there were
        // calls.
        if (!list.HasCamera) return;
        // ToArray gives the frame its own arrays, so clearing or refilling the list afterwards
        // leaves the recorded frame's contents in place.
        Frames.Add(new Frame
        {
            Camera = list.Camera,
            Meshes = list.Meshes.ToArray(),
            Billboards = list.Billboards.ToArray(),
            Overlay = list.Overlay.Where(d => d.Kind is Draw2DKind.Text or Draw2DKind.Rect).ToArray(),
        });
    }

    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The count takes the first four bytes; Reader relies on that to find the first frame when
        // it starts over.
        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            var c = f.Camera;
            Mat(w, c.View); V3(w, c.Position);
            w.Write(c.FieldOfView); w.Write(c.Near); w.Write(c.Far);
            Col(w, c.Background); Col(w, c.FogColor); w.Write(c.FogStart); w.Write(c.FogEnd);
            w.Write(f.Meshes.Length);
            // The kind is stored in one byte, so MeshKind values have to stay within 0 to 255 to
            // survive the round trip.
            foreach (var m in f.Meshes) { w.Write((byte)m.Mesh); Mat(w, m.World); Col(w, m.Color); }
            w.Write(f.Billboards.Length);
            foreach (var b in f.Billboards) { V3(w, b.Position); w.Write(b.Size); Col(w, b.Color); w.Write(b.Additive); }
            w.Write(f.Overlay.Length);
            foreach (var d in f.Overlay)
            {
                w.Write((byte)d.Kind);
                w.Write(d.Rect.X); w.Write(d.Rect.Y); w.Write(d.Rect.Width); w.Write(d.Rect.Height);
                // BinaryWriter throws on a null string, so a missing text is stored as an empty
                // one and comes back empty, not null.
                Col(w, d.Color); w.Write(d.FontSize); w.Write(d.Text ?? "");
            }
        }
    }

    public static FrameRecording Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var rec = new FrameRecording();
        int n = r.ReadInt32();
        // A count of zero yields an empty recording here, whereas Reader rejects it; a file cut
        // short throws at its end.
        for (int i = 0; i < n; i++) rec.Frames.Add(ReadFrame(r));
        return rec;
    }

    /// <summary>
    /// Reads a saved recording one frame at a time, from the first again after the last, so a
    /// replay holds one frame in memory however long the recording is.
    /// </summary>
    public sealed class Reader : IDisposable
    {
        readonly BinaryReader r;
        readonly int count;
        /// <summary>
        /// Index of the frame the stream stands at; equal to count once the last one has been read.
        /// </summary>
        int next;

        public Reader(string path)
        {
            r = new BinaryReader(File.OpenRead(path));
            count = r.ReadInt32();
            if (count <= 0) throw new InvalidDataException(path + " holds no frames");
        }

        public Frame Next()
        {
            // Frames differ in length, so the stream can only jump to the first, at byte 4. With
            // three frames, the fourth call finds next at 3, rewinds, and returns frame 0, leaving
            // next at 1.
            if (next == count) { r.BaseStream.Position = sizeof(int); next = 0; }
            next++;
            return ReadFrame(r);
        }

        public void Dispose() => r.Dispose();
    }

    static Frame ReadFrame(BinaryReader r)
    {
        // Initializers run in the order written, so the order of these members is the file's order
        // and can't be rearranged freely.
        var c = new CameraDraw { View = Mat(r), Position = V3(r), FieldOfView = r.ReadSingle(), Near = r.ReadSingle(), Far = r.ReadSingle() };
        c.Background = Col(r); c.FogColor = Col(r); c.FogStart = r.ReadSingle(); c.FogEnd = r.ReadSingle();
        var meshes = new MeshDraw[r.ReadInt32()];
        for (int k = 0; k < meshes.Length; k++) meshes[k] = new MeshDraw { Mesh = (MeshKind)r.ReadByte(), World = Mat(r), Color = Col(r) };
        var bills = new BillboardDraw[r.ReadInt32()];
        for (int k = 0; k < bills.Length; k++) bills[k] = new BillboardDraw { Position = V3(r), Size = r.ReadSingle(), Color = Col(r), Additive = r.ReadBoolean() };
        var overlay = new Draw2D[r.ReadInt32()];
        for (int k = 0; k < overlay.Length; k++)
            overlay[k] = new Draw2D
            {
                Kind = (Draw2DKind)r.ReadByte(),
                Rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Color = Col(r), FontSize = r.ReadSingle(), Text = r.ReadString(),
            };
        return new Frame { Camera = c, Meshes = meshes, Billboards = bills, Overlay = overlay };
    }

    static void Mat(BinaryWriter w, in Matrix4x4 m)
    {
        // Sixteen floats, row by row; the reading overload walks the same indices.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) w.Write(m[i, j]);
    }

    static Matrix4x4 Mat(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) m[i, j] = r.ReadSingle();
        return m;
    }

    static void V3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    /// <summary>
    /// C# evaluates arguments left to right, which is what puts X, Y and Z in their places.
    /// </summary>
    static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static void Col(BinaryWriter w, PulseEngine.Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    static PulseEngine.Color Col(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
