using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using EngineCamera = Tavrune.Engine.Rendering.Camera;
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
        DrawWorldTexts();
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

    /// <summary>World-space texts, over the 3D picture and under the canvases, through the main camera.</summary>
    private void DrawWorldTexts()
    {
        var scene = Scene3D.Current;
        var texts = scene.TextMeshes;
        if (texts.Count == 0)
        {
            return;
        }

        var cameras = scene.CamerasInOrder;
        var camera = EngineCamera.Main ?? (cameras.Count > 0 ? cameras[0] : null);
        if (camera is null)
        {
            return;
        }

        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if ((camera.CullingMask & (1 << text.SceneObject.Layer)) == 0 || !text.TryGetScreenMatrix(camera, out var toScreen))
            {
                continue;
            }

            DrawGlyphs(text.GetMesh(), toScreen, EngineColor.White, 1f);
        }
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
        var tint = UIMaterialLook.TintOf(graphic);
        var alpha = item.Alpha;
        if (mesh.QuadCount == 0 || alpha <= 0f || tint.A <= 0f)
        {
            return;
        }

        SetClip(item.Clipped, item.Clip);
        if (UIMaterialLook.GlowWidth(graphic) is var glow and > 0f)
        {
            DrawGlow(graphic.Rect, glow, UIMaterialLook.GlowColor(graphic), item.ToScreen, GpuTexture.IdFor(EngineTexture.White, gpuOwner), alpha);
        }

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

    // A soft ring round the rectangle: full strength at its edge, fading to nothing at the
    // glow's width, as four strips whose outer vertices are clear.
    private static void DrawGlow(Rect rect, float width, EngineColor colour, Matrix4x4 toScreen, uint texture, float alpha)
    {
        var height = Screen.height;
        var clear = colour with { A = 0f };
        var (a, b, c, d) = (rect.Min, new Vector2(rect.X, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.Y));
        var (oa, ob, oc, od) = (a + new Vector2(-width, -width), b + new Vector2(-width, width), c + new Vector2(width, width), d + new Vector2(width, -width));
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Strip(a, b, ob, oa);
        Strip(b, c, oc, ob);
        Strip(c, d, od, oc);
        Strip(d, a, oa, od);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Strip(Vector2 inner1, Vector2 inner2, Vector2 outer2, Vector2 outer1)
        {
            Vertex(new UIVertex(inner1, colour, Vector2.Zero), toScreen, height, EngineColor.White, alpha);
            Vertex(new UIVertex(outer1, clear, Vector2.Zero), toScreen, height, EngineColor.White, alpha);
            Vertex(new UIVertex(outer2, clear, Vector2.Zero), toScreen, height, EngineColor.White, alpha);
            Vertex(new UIVertex(inner2, colour, Vector2.Zero), toScreen, height, EngineColor.White, alpha);
        }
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

    private void DrawGlyphs(MeshBuilder mesh, Matrix4x4 toScreen, EngineColor tint, float alpha)
    {
        var height = Screen.height;
        var vertices = mesh.Vertices;
        var glyphs = mesh.Glyphs;
        var current = 0u;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var codepoint = glyphs[q];
            var quad = vertices.Slice(q * 4, 4);
            if (codepoint == 0 || !GlyphBox.TryFrom(quad, toScreen, out var box))
            {
                continue;
            }

            // The line box's height in window pixels gives the text's size there, which picks
            // the atlas and the scale.
            var em = box.Height / lineHeightPerEm;
            var f = fonts?.For(em) ?? Raylib.GetFontDefault();
            if (!GlyphCut.TryCut(box, quad, Ink(f, codepoint, box, fonts?.Measurer.PixelHeight(em) ?? box.Height), out var piece))
            {
                continue;
            }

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

            GlyphVertex(piece.P1, piece.C1, piece.T1, height, tint, alpha);
            GlyphVertex(piece.P0, piece.C0, piece.T0, height, tint, alpha);
            GlyphVertex(piece.P3, piece.C3, piece.T3, height, tint, alpha);
            GlyphVertex(piece.P2, piece.C2, piece.T2, height, tint, alpha);
        }

        if (current != 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Where the font puts <paramref name="codepoint"/> in its line box, drawn <paramref name="pixelHeight"/> tall, and its atlas rectangle.</summary>
    private static unsafe GlyphInk Ink(Raylib_cs.Font f, int codepoint, in GlyphBox box, float pixelHeight)
    {
        var index = Raylib.GetGlyphIndex(f, codepoint);
        var info = f.Glyphs[index];
        var rec = f.Recs[index];
        var atlas = f.Texture;
        var scale = pixelHeight / f.BaseSize;
        var pad = f.GlyphPadding;

        // The font measures from the box's top left, down.
        var left = (info.OffsetX - pad) * scale / box.Width;
        var top = 1f - ((info.OffsetY - pad) * scale / box.Height);
        var width = (rec.Width + (2 * pad)) * scale / box.Width;
        var tall = (rec.Height + (2 * pad)) * scale / box.Height;
        return new GlyphInk(
            new Vector2(left, top - tall),
            new Vector2(left + width, top),
            new Vector2((rec.X - pad) / atlas.Width, (rec.Y - pad) / atlas.Height),
            new Vector2((rec.X + rec.Width + pad) / atlas.Width, (rec.Y + rec.Height + pad) / atlas.Height));
    }

    private static void GlyphVertex(Vector2 p, EngineColor color, Vector2 uv, int height, EngineColor tint, float alpha)
    {
        var c = color * tint;
        Rlgl.Color4ub(RaylibColors.ToByte(c.R), RaylibColors.ToByte(c.G), RaylibColors.ToByte(c.B), RaylibColors.ToByte(c.A * alpha));
        Rlgl.TexCoord2f(uv.X, uv.Y);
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
