/*
 * Checks text placed in the 3D world: the glyph quads a TextMesh builds around its anchor, the
 * matrix that carries them to the screen, and which labels the scene lists for drawing. The
 * constructor sets up a camera at the origin, and Label places a text in front of it or behind it.
 * Mesh tests read local coordinates, while screen tests transform local points by the matrix from
 * TryGetScreenMatrix.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class TextMeshTests : UiScene
{
    private readonly Camera camera;

    public TextMeshTests()
    {
        // At the origin looking along +z, as the game's cameras look down the road.
        camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
    }

    /// <summary>
    /// The object gets no parent, so its local position is also its place in the world.
    /// </summary>
    private static TextMesh Label(string content, Vector3 at, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var obj = new SceneObject("label");
        obj.Transform.LocalPosition = at;
        var text = obj.AddComponent<TextMesh>();
        text.Content = content;
        text.CharacterSize = 0.5f;
        text.Anchor = anchor;
        return text;
    }

    [Theory]
    [InlineData(TextAnchor.MiddleCenter, -1f, -0.3f)]
    [InlineData(TextAnchor.UpperLeft, 0f, -0.6f)]
    [InlineData(TextAnchor.LowerRight, -2f, 0f)]
    public void Glyph_boxes_run_along_the_line_from_the_anchor(TextAnchor anchor, float left, float bottom)
    {
        // The stand-in measurer: 0.25 a narrow glyph at size 0.5, a line 0.6 tall; the blank gets no quad.
        var text = Label("1 234567", new Vector3(0f, 0f, 10f), anchor);

        var mesh = text.GetMesh();

        // Eight characters of 0.25 make 2 wide: the blank has no quad but still takes up its
        // advance.
        Assert.Equal(2f, text.Width, 4);
        Assert.Equal(7, mesh.QuadCount);
        Assert.Equal(new Vector2(left, bottom), mesh.Vertices[0].Position);
        Assert.Equal('2', mesh.Glyphs[1]);
        // Four vertices make a quad, so index 4 opens the second one, the '2'. It starts two
        // advances along, past the '1' and the blank.
        Assert.Equal(left + 0.5f, mesh.Vertices[4].Position.X, 4);
        // Vertex 0 is a quad's lower left corner and vertex 1 lies on its top edge, one line
        // height up.
        Assert.Equal(bottom + 0.6f, mesh.Vertices[1].Position.Y, 4);
    }

    [Fact]
    public void On_screen_it_sits_where_the_camera_sees_its_point_and_shrinks_with_distance()
    {
        var near = Label("500", new Vector3(0f, 0f, 10f));
        var far = Label("500", new Vector3(0f, 0f, 20f));

        Assert.True(near.TryGetScreenMatrix(camera, out var a));
        Assert.True(far.TryGetScreenMatrix(camera, out var b));
        Near(new Vector2(540f, 960f), Vector2.Transform(Vector2.Zero, a));
        // Height on the screen of one local unit, measured from the centre line at 960; twice the
        // distance must halve it.
        var nearUnit = Vector2.Transform(Vector2.UnitY, a).Y - 960f;
        var farUnit = Vector2.Transform(Vector2.UnitY, b).Y - 960f;
        Assert.Equal(nearUnit / 2f, farUnit, 1);

        // A point 10 ahead at 60 degrees: the screen's half height spans 10 tan 30.
        Assert.Equal(960f / (10f * MathF.Tan(MathF.PI / 6f)), nearUnit, 1);
    }

    [Fact]
    public void Behind_the_camera_or_switched_off_it_is_not_drawn()
    {
        var behind = Label("0", new Vector3(0f, 0f, -5f));
        Assert.False(behind.TryGetScreenMatrix(camera, out _));

        var shown = Label("12", new Vector3(0f, 0f, 5f));
        // Seen in the list first, so that its absence after being switched off means something.
        Assert.Contains(shown, Scene3D.Current.TextMeshes);
        shown.SceneObject.SetActive(false);
        Assert.DoesNotContain(shown, Scene3D.Current.TextMeshes);
    }

    [Fact]
    public void A_change_of_text_rebuilds_its_glyphs()
    {
        var text = Label("12", new Vector3(0f, 0f, 5f));
        // Building the mesh before the text changes is what lets a stale cached one show up below.
        var first = text.GetMesh();
        Assert.Equal(2, first.QuadCount);

        text.Content = "1234";
        Assert.Equal(4, text.GetMesh().QuadCount);
    }
}
