using System.Numerics;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>What a transcript's scene lines say is on screen, on a small tree of its own.</summary>
public class SceneLinesTests
{
    private static Element Stretch(string name, Element parent)
    {
        var e = new Element(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        parent.AddChild(e);
        return e;
    }

    private static Element Picture(string name, string sprite, Element parent, Vector2 at, float alpha = 1)
    {
        var e = new Element(name) { AnchoredPosition = at, SizeDelta = new Vector2(100, 100) };
        var image = e.AddComponent<Image>();
        image.Sprite = new Sprite(sprite, 100, 100);
        image.Alpha = alpha;
        parent.AddChild(e);
        return e;
    }

    /// <summary>A layout with two stages of two views each; the second view of the second stage is the one shown.</summary>
    private static (Element StageRoot, Element View, Element OtherView) Layout()
    {
        var root = new Element("Root") { SizeDelta = new Vector2(GameLayout.Width, GameLayout.Height) };
        var stageRoot = Stretch("Stages", root);
        var hiddenStage = Stretch("Stage1", stageRoot);
        Picture("Queen", "common/queen", Stretch("View0", hiddenStage), Vector2.Zero);
        hiddenStage.Hide();
        var stage = Stretch("Stage2", stageRoot);
        var other = Stretch("View0", stage);
        other.Hide();
        var view = Stretch("View1", stage);
        return (stageRoot, view, other);
    }

    [Fact]
    public void Only_what_can_be_seen_in_the_shown_view_is_a_figure_written_back_to_front_at_its_rounded_centre()
    {
        var (stageRoot, view, other) = Layout();
        Stretch("Bg", view).AddComponent<Image>().Sprite = new Sprite("s/bg", 10, 10);
        Picture("Hero", "common/hero", view, new Vector2(123, -47));
        Picture("Ghost", "s/ghost", view, new Vector2(10, 10), alpha: 0.01f);
        Picture("Hidden", "s/hidden", view, Vector2.Zero).Hide();
        Picture("Flat", "s/flat", view, Vector2.Zero).LocalScale = new Vector3(1, 0, 1);
        var faded = new Element("Faded");
        faded.AddComponent<FadeGroup>().Alpha = 0;
        view.AddChild(faded);
        Picture("Inside", "s/inside", faded, Vector2.Zero);
        var group = new Element("Group") { AnchoredPosition = new Vector2(-300, 0) };
        view.AddChild(group);
        Picture("Arm", "s/arm", group, new Vector2(-16, 4));
        Picture("Aura", "s/fx_aura_03", view, new Vector2(0, 200));
        Picture("Elsewhere", "s/elsewhere", other, Vector2.Zero);

        Assert.Equal(
            "scene Bg=s/bg@0,0 Hero=common/hero@120,-50 Group/Arm=s/arm@-320,0 Aura=s/fx_aura_*@0,200",
            SceneLines.Describe(SceneLines.Figures(stageRoot)));
    }

    [Fact]
    public void Nothing_is_a_figure_when_no_stage_or_no_view_is_shown()
    {
        var (stageRoot, view, _) = Layout();
        Picture("Hero", "common/hero", view, Vector2.Zero);
        Assert.Single(SceneLines.Figures(stageRoot));
        view.Hide();
        Assert.Equal("scene -", SceneLines.Describe(SceneLines.Figures(stageRoot)));
        view.Show();
        stageRoot.Hide();
        Assert.Empty(SceneLines.Figures(stageRoot));
    }

    [Theory]
    [InlineData(4f, 0)]
    [InlineData(5f, 10)]
    [InlineData(-5f, -10)]
    [InlineData(-14.9f, -10)]
    [InlineData(1234f, 1230)]
    public void A_place_is_rounded_to_ten_layout_units(float x, int written)
    {
        var (stageRoot, view, _) = Layout();
        Picture("Hero", "common/hero", view, new Vector2(x, 0));
        Assert.Equal(written, SceneLines.Figures(stageRoot)[0].X);
    }

    [Theory]
    [InlineData("stage7/fx_aura_03", "stage7/fx_aura_*")]
    [InlineData("stage13/fx_hero-slash_12", "stage13/fx_hero-slash_*")]
    [InlineData("common/icon_stage01", "common/icon_stage01")]
    [InlineData("common/hero", "common/hero")]
    public void A_frame_of_an_animation_is_written_by_the_animation_s_name(string sprite, string written) =>
        Assert.Equal(written, SceneLines.PictureName(sprite));

    [Fact]
    public void Only_pictures_that_cover_the_whole_layout_are_full_screen()
    {
        var (stageRoot, view, _) = Layout();
        Stretch("Bg", view).AddComponent<Image>().Sprite = new Sprite("s/bg", 10, 10);
        Picture("Hero", "common/hero", view, Vector2.Zero);
        var closing = Stretch("Closing", view);
        closing.AddComponent<Image>().Sprite = new Sprite("s/closing", 10, 10);
        var shifted = Stretch("Shifted", view);
        shifted.AddComponent<Image>().Sprite = new Sprite("s/shifted", 10, 10);
        shifted.AnchoredPosition = new Vector2(200, 0);
        Assert.Equal(new[] { "s/bg", "s/closing" }, SceneLines.FullScreenPictures(stageRoot));
        closing.Hide();
        Assert.Equal(new[] { "s/bg" }, SceneLines.FullScreenPictures(stageRoot));
    }

    [Theory]
    [InlineData(-400f, true, true, "left")]
    [InlineData(400f, true, true, "right")]
    [InlineData(-400f, false, true, "none")]
    [InlineData(400f, true, false, "none")]
    public void The_face_side_is_where_the_face_panel_stands(float x, bool panelShown, bool hasFace, string side)
    {
        var root = new Element("Root") { SizeDelta = new Vector2(GameLayout.Width, GameLayout.Height) };
        var panel = new Element("FacePanel") { AnchoredPosition = new Vector2(x, -200) };
        root.AddChild(panel);
        var faceElement = new Element("Face");
        panel.AddChild(faceElement);
        var face = faceElement.AddComponent<Image>();
        if (hasFace) face.Sprite = new Sprite("common/hero_face", 10, 10);
        if (!panelShown) panel.Hide();
        Assert.Equal(side, SceneLines.FaceSide(panel, face));
    }
}

/// <summary>The runner takes the inventory as its slots show it, not as the game's list says.</summary>
public class PlayerViewTests
{
    [Fact]
    public void An_item_is_held_when_a_slot_shows_its_picture()
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-view-").FullName;
        try
        {
            var game = new HeadlessGame(dir);
            var output = new StringWriter();
            var runner = new PlayScriptRunner(game, output);
            runner.ApplyGivenLines(new[] { "given cleared 1" });
            Bounded.Within(PlayScriptTests.ScriptSeconds, "stage 2 up to the golden slime", () =>
            {
                runner.Begin();
                foreach (var line in new[] { "stage 2", "choose 毎日一万", "expect item _goldenSlimeDef", "expect noitem _paintDef" }) runner.Step(line);
            });
            Assert.True(runner.Failed == 0, output.ToString());

            // The list still holds the slime, but the slot now shows the paint.
            var paint = PlayerView.ItemFields(game.StageScreen.CurrentStageElement).Single(f => f.Field == "_paintDef").Def;
            game.StageScreen.ItemSlots[0].image.Sprite = paint.sprite;
            runner.Step("expect item _goldenSlimeDef");
            runner.Step("expect item _paintDef");
            Assert.Equal(1, runner.Failed);
            Assert.Contains("failed: expect item _goldenSlimeDef (inventory: [ペンキ])", output.ToString());
            Assert.Equal(new[] { "ゴールドスライム" }, game.StageScreen.Items.Select(d => d.itemName));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
