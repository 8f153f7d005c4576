using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using EngineColor = Tavrune.Engine.Mathematics.Color;
using EngineTexture = Tavrune.Engine.Rendering.Texture;
using RaylibColor = Raylib_cs.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Draws the canvases into the window: every graphic's quads in drawing order, textured, tinted per
/// vertex and clipped by masks; glyph quads take their pixels from the font's atlas. Only used
/// while a window is open.
/// </summary>
internal sealed class UIRenderer
{
    private readonly RaylibFonts? fonts;
    private readonly object gpuOwner;
    private readonly float lineHeightPerEm;
    private bool scissorOn;
    private Rect scissor;

    /// <summary>
    /// Draws text with <paramref name="fonts"/>, or with the native default font when there is none;
    /// textures share the GPU copies of <paramref name="gpuOwner"/> (the 3D renderer's), so a texture
    /// used by both is uploaded once.
    /// </summary>
    public UIRenderer(RaylibFonts? fonts, object gpuOwner)
    {
        this.fonts = fonts;
        this.gpuOwner = gpuOwner;
        lineHeightPerEm = fonts?.Measurer.LineHeight(1f) ?? 1.2f;
    }

    public void Draw()
    {
        // Mesh effects and fills may turn quads either way round; none of them is a back face.
        Rlgl.DisableBackfaceCulling();
        var ui = UISystem.Current;
        ui.Refresh();
        var items = ui.Items;
        var meshes = ui.Meshes;
        var nextMesh = 0;
        for (var i = 0; i < items.Count; i++)
        {
            nextMesh = DrawMeshesBefore(i, meshes, nextMesh);
            DrawItem(items[i]);
        }

        DrawMeshesBefore(int.MaxValue, meshes, nextMesh);

        SetClip(false, default);
        DrawDebugGui();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The developer tools' immediate-mode controls, over everything, measured from the top left.</summary>
    private void DrawDebugGui()
    {
        DebugGui.Collect();
        var commands = DebugGui.Commands;
        var textSize = 14f * MathF.Max(1f, Screen.height / 960f);
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var area = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case DebugGuiKind.Box:
                    Raylib.DrawRectangleRec(area, new RaylibColor(20, 20, 24, 200));
                    Raylib.DrawRectangleLinesEx(area, 1f, new RaylibColor(120, 120, 130, 255));
                    break;
                case DebugGuiKind.Button:
                case DebugGuiKind.Toggle:
                    var fill = c.Pressed ? new RaylibColor(90, 90, 110, 255)
                        : c.On ? new RaylibColor(60, 110, 80, 255)
                        : c.Hover ? new RaylibColor(70, 70, 84, 255)
                        : new RaylibColor(48, 48, 58, 255);
                    Raylib.DrawRectangleRec(area, fill);
                    Raylib.DrawRectangleLinesEx(area, 1f, new RaylibColor(150, 150, 160, 255));
                    break;
            }

            if (c.Text.Length > 0)
            {
                var inset = c.Kind == DebugGuiKind.Label ? 0f : 6f;
                var position = new Vector2(c.Rect.X + inset, c.Rect.Y + MathF.Max(0f, (c.Rect.Height - (textSize * 1.45f)) / 2f));
                if (fonts is not null)
                {
                    fonts.DrawText(c.Text, position, textSize, RaylibColor.White);
                }
                else
                {
                    Raylib.DrawTextEx(Raylib.GetFontDefault(), c.Text, position, textSize, 1f, RaylibColor.White);
                }
            }
        }
    }

    // Filled before each use; the drawing call takes a list.
    private readonly List<MeshRenderer> oneMesh = [null!];

    /// <summary>Mesh renderers of Camera-mode canvases whose turn comes before graphic <paramref name="item"/>.</summary>
    private int DrawMeshesBefore(int item, IReadOnlyList<UIMeshItem> meshes, int next)
    {
        while (next < meshes.Count && meshes[next].BeforeItem <= item)
        {
            SetClip(false, default);
            Rlgl.DrawRenderBatchActive();
            oneMesh[0] = meshes[next].Renderer;
            MeshDrawing.Draw(meshes[next].Camera, oneMesh);
            Rlgl.DisableBackfaceCulling();
            next++;
        }

        return next;
    }

    private void DrawItem(in UIDrawItem item)
    {
        var graphic = item.Graphic;
        var mesh = graphic.GetMesh();
        var tint = graphic.Tint;
        var alpha = item.Alpha;
        if (mesh.QuadCount == 0 || alpha <= 0f || tint.A <= 0f)
        {
            return;
        }

        SetClip(item.Clipped, item.Clip);
        if (graphic.IsText)
        {
            DrawGlyphs(mesh, item.ToScreen, tint, alpha);
        }
        else
        {
            DrawQuads(mesh, item.ToScreen, GpuTexture.IdFor(graphic.MainTexture ?? EngineTexture.White, gpuOwner), tint, alpha);
        }
    }

    private static void DrawQuads(MeshBuilder mesh, Matrix4x4 toScreen, uint texture, EngineColor tint, float alpha)
    {
        var height = Screen.height;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var vertices = mesh.Vertices;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            // The engine lists lower left, upper left, upper right, lower right; the window wants
            // them counter-clockwise from the upper left on its y-down screen.
            Vertex(vertices[(q * 4) + 1], toScreen, height, tint, alpha);
            Vertex(vertices[q * 4], toScreen, height, tint, alpha);
            Vertex(vertices[(q * 4) + 3], toScreen, height, tint, alpha);
            Vertex(vertices[(q * 4) + 2], toScreen, height, tint, alpha);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UIVertex v, Matrix4x4 toScreen, int height, EngineColor tint, float alpha)
    {
        var p = Vector2.Transform(v.Position, toScreen);
        var c = v.Color * tint;
        Rlgl.Color4ub(RaylibColors.ToByte(c.R), RaylibColors.ToByte(c.G), RaylibColors.ToByte(c.B), RaylibColors.ToByte(c.A * alpha));

        // Texture rows run top down in the image, v up in the engine.
        Rlgl.TexCoord2f(v.UV.X, 1f - v.UV.Y);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    private unsafe void DrawGlyphs(MeshBuilder mesh, Matrix4x4 toScreen, EngineColor tint, float alpha)
    {
        var height = Screen.height;
        var vertices = mesh.Vertices;
        var glyphs = mesh.Glyphs;
        var current = 0u;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var codepoint = glyphs[q];
            if (codepoint == 0)
            {
                continue;
            }

            // The quad is the glyph's line box in the layout; its height in window pixels gives the
            // text's size there, which picks the atlas and the scale.
            var lowerLeft = Vector2.Transform(vertices[q * 4].Position, toScreen);
            var upperLeft = Vector2.Transform(vertices[(q * 4) + 1].Position, toScreen);
            var upperRight = Vector2.Transform(vertices[(q * 4) + 2].Position, toScreen);
            var boxHeight = Vector2.Distance(upperLeft, lowerLeft);
            var em = boxHeight / lineHeightPerEm;
            var f = fonts?.For(em) ?? Raylib.GetFontDefault();
            var pixelHeight = fonts?.Measurer.PixelHeight(em) ?? boxHeight;
            if (f.Texture.Id != current)
            {
                if (current != 0)
                {
                    Rlgl.End();
                }

                current = f.Texture.Id;
                Rlgl.SetTexture(current);
                Rlgl.Begin(DrawMode.Quads);
            }

            var index = Raylib.GetGlyphIndex(f, codepoint);
            var info = f.Glyphs[index];
            var rec = f.Recs[index];
            var atlas = f.Texture;
            var across = Vector2.Normalize(upperRight - upperLeft);
            var down = Vector2.Normalize(lowerLeft - upperLeft);
            var scale = pixelHeight / f.BaseSize;
            var pad = f.GlyphPadding;
            var origin = upperLeft + (across * ((info.OffsetX - pad) * scale)) + (down * ((info.OffsetY - pad) * scale));
            var w = (rec.Width + (2 * pad)) * scale;
            var h = (rec.Height + (2 * pad)) * scale;
            var u0 = (rec.X - pad) / atlas.Width;
            var v0 = (rec.Y - pad) / atlas.Height;
            var u1 = (rec.X + rec.Width + pad) / atlas.Width;
            var v1 = (rec.Y + rec.Height + pad) / atlas.Height;

            GlyphVertex(origin, vertices[(q * 4) + 1].Color, u0, v0, height, tint, alpha);
            GlyphVertex(origin + (down * h), vertices[q * 4].Color, u0, v1, height, tint, alpha);
            GlyphVertex(origin + (down * h) + (across * w), vertices[(q * 4) + 3].Color, u1, v1, height, tint, alpha);
            GlyphVertex(origin + (across * w), vertices[(q * 4) + 2].Color, u1, v0, height, tint, alpha);
        }

        if (current != 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void GlyphVertex(Vector2 p, EngineColor color, float u, float v, int height, EngineColor tint, float alpha)
    {
        var c = color * tint;
        Rlgl.Color4ub(RaylibColors.ToByte(c.R), RaylibColors.ToByte(c.G), RaylibColors.ToByte(c.B), RaylibColors.ToByte(c.A * alpha));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    private void SetClip(bool clipped, Rect clip)
    {
        if (clipped == scissorOn && (!clipped || clip == scissor))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Raylib.BeginScissorMode((int)clip.X, (int)(Screen.height - clip.YMax), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
        else
        {
            Raylib.EndScissorMode();
        }

        scissorOn = clipped;
        scissor = clip;
    }

}
