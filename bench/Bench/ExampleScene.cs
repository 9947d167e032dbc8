using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseRoad.Bench;

/// <summary>
/// A city road scene written the way raylib's own examples draw one, knowing nothing of the game
/// or its recording: a sky gradient, a grid, 60 road boxes coming toward the camera, 50 buildings,
/// 16 lamp posts with their lamps, a sphere for the ball, a moon and a line of text, with
/// raylib's immediate-mode shapes and a Camera3D. The frame bench draws it in the same turns as
/// the game and its bare scene, to show the bare scene asks no more of raylib than a plain raylib
/// program of the same picture does.
/// </summary>
sealed class ExampleScene
{
    readonly Vector3[] buildings = new Vector3[50];
    readonly Vector3[] buildingSizes = new Vector3[50];
    readonly Raylib_cs.Color[] buildingColors = new Raylib_cs.Color[50];
    int frame;

    public ExampleScene()
    {
        var rng = new Random(7);
        for (int i = 0; i < buildings.Length; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            var size = new Vector3(3 + (float)rng.NextDouble() * 3, 6 + (float)rng.NextDouble() * 18, 3 + (float)rng.NextDouble() * 3);
            buildingSizes[i] = size;
            buildings[i] = new Vector3(side * (7 + (float)rng.NextDouble() * 6), size.Y / 2, i / 2 * 6f);
            buildingColors[i] = new Raylib_cs.Color(40 + rng.Next(60), 30 + rng.Next(40), 80 + rng.Next(80), 255);
        }
    }

    public void DrawFrame() => DrawFrame(null);

    /// <summary>Draws and presents one frame; with <paramref name="shot"/>, writes it to that PNG first.</summary>
    public void DrawFrame(string? shot)
    {
        frame++;
        float scroll = frame * 0.15f % 2f;
        var ball = new Vector3(MathF.Sin(frame * 0.05f) * 1.5f, 0.6f + MathF.Abs(MathF.Sin(frame * 0.1f)) * 1.5f, 2f);
        var camera = new Camera3D(new Vector3(0, 5, -5), new Vector3(0, 0.5f, 10), Vector3.UnitY, 60, CameraProjection.Perspective);
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new Raylib_cs.Color(20, 10, 60, 255), new Raylib_cs.Color(200, 60, 140, 255));
        BeginMode3D(camera);
        DrawGrid(40, 2);
        for (int i = 0; i < 60; i++)
        {
            float z = i * 2f - scroll;
            DrawCube(new Vector3(((i * 7) % 5 - 2) * 0.9f, 0, z), 1.6f, 0.3f, 1.6f, i % 3 == 0 ? Raylib_cs.Color.SkyBlue : Raylib_cs.Color.Violet);
        }
        for (int i = 0; i < buildings.Length; i++)
        {
            var p = buildings[i] with { Z = buildings[i].Z - scroll };
            DrawCube(p, buildingSizes[i].X, buildingSizes[i].Y, buildingSizes[i].Z, buildingColors[i]);
        }
        for (int i = 0; i < 16; i++)
        {
            var foot = new Vector3(i % 2 == 0 ? -4 : 4, 0, i / 2 * 8f - scroll);
            DrawCylinder(foot, 0.1f, 0.1f, 4, 8, Raylib_cs.Color.Gray);
            DrawSphere(foot + new Vector3(0, 4.2f, 0), 0.3f, Raylib_cs.Color.Yellow);
        }
        DrawSphere(ball, 0.5f, Raylib_cs.Color.White);
        DrawSphere(new Vector3(-30, 40, 120), 8, Raylib_cs.Color.RayWhite);
        EndMode3D();
        DrawText($"Score {frame * 10}", 20, 20, 40, Raylib_cs.Color.White);
        DrawText("Perfect x3", 20, 70, 24, Raylib_cs.Color.Gold);
        if (shot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            ExportImage(img, shot);
            UnloadImage(img);
        }
        EndDrawing();
    }
}
