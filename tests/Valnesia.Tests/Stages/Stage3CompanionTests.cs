using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>Turning a companion down, and the faces of the speakers at the tavern.</summary>
public sealed partial class Stage3Tests
{
    [Theory]
    [InlineData("warrior")]
    [InlineData("witch")]
    public void Declining_a_companion_recruits_nobody(string who)
    {
        EnterAndDismissOpening();
        var companion = who == "warrior" ? Warrior : Witch;
        _t.TapIn(companion, 1);
        _t.Advance();
        _t.Choose("さそわない");
        // Stops at the last message of the refusal, so that the single tap after it ends the
        // sequence.
        _t.Advance("少し考えさせてください");
        D.Tap(Window.novelBtnFilter);
        Assert.True(D.RunUntil(() => !S.IsNovel, 2));

        Assert.Empty(Screen.Items);
        Assert.All(Screen.ItemSlots, slot => Assert.False(slot.Visible));
        Assert.True(companion.ActiveInHierarchy);
        Assert.True(_t.Game.World.Input.Reaches(companion)); // still there to be asked again
        // The mistress has nobody to register: she gives her introduction, not a rival's objection.
        Assert.Equal(Introduction, TalkToMistress());
    }

    [Fact]
    public void Declining_one_companion_and_inviting_the_other_registers_only_the_one_invited()
    {
        EnterAndDismissOpening();
        _t.TapIn(Warrior, 1);
        _t.Advance();
        _t.Choose("さそわない");
        // The refusal has to be played to its end before Invite, which needs a player free to tap
        // the witch.
        _t.Advance();
        Invite(Witch);
        // Comparing the whole list also shows that the refused warrior left no card.
        Assert.Equal(new[] { S._witchDef.itemName }, Screen.Items.Select(d => d.itemName));
        Assert.True(Warrior.ActiveInHierarchy);
        Assert.StartsWith("あら、魔法使いを仲間にしたのね。", TalkToMistress());
    }

    /// <summary>The face <paramref name="face"/> drawn with <paramref name="mood"/>.</summary>
    private Sprite In(Sprite face, Mood mood) =>
        _t.Game.Session.Assets.GetSprite(Moods.FaceName(face.Name, mood)) ?? throw new InvalidOperationException($"{face.Name} is not drawn {mood}");

    [Fact]
    public void The_speakers_face_follows_each_message_and_narration_shows_none()
    {
        EnterAndDismissOpening();
        _t.TapIn(Mistress, 0);
        var seen = new List<(string Text, Sprite? Face, bool Shown, float Side)>();
        for (int i = 0; i < 7; i++)
        {
            _t.WaitForMessage();
            var panel = Window.facePanel;
            seen.Add((Window.CurrentMessage, Window.face.Sprite, panel.ActiveSelf, MathF.Sign(panel.AnchoredPosition.X)));
            D.Tap(Window.novelBtnFilter);
        }
        var shopkeeper = S._womanShopkeeperFace;
        var hero = Screen.cast.heroFace;
        Assert.NotSame(shopkeeper, hero);
        // The introduction: the mistress on the right, the hero answering on the left, each
        // pleased where the line is (the welcome, the good news, the thanks).
        var expected = new (Sprite Face, MessageWindow.FaceType Type)[]
        {
            (In(shopkeeper, Mood.Pleased), MessageWindow.FaceType.Right), (shopkeeper, MessageWindow.FaceType.Right),
            (In(hero, Mood.Pleased), MessageWindow.FaceType.Left), (shopkeeper, MessageWindow.FaceType.Right),
            (shopkeeper, MessageWindow.FaceType.Right), (shopkeeper, MessageWindow.FaceType.Right),
            (In(hero, Mood.Pleased), MessageWindow.FaceType.Left),
        };
        Assert.Equal(Introduction, seen[0].Text);
        float leftSide = seen[2].Side;
        Assert.NotEqual(0, leftSide);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Same(expected[i].Face, seen[i].Face);
            Assert.True(seen[i].Shown, $"no face beside \"{seen[i].Text}\"");
            Assert.Equal(expected[i].Type == MessageWindow.FaceType.Left ? leftSide : -leftSide, seen[i].Side);
        }

        // The warrior speaks on the right; the narration after him has no face at all.
        _t.Advance();
        _t.TapIn(Warrior, 1);
        _t.WaitForMessage();
        Assert.Same(In(S._warriorFace, Mood.Pleased), Window.face.Sprite);
        Assert.True(Window.facePanel.ActiveSelf);
        Assert.Equal(-leftSide, MathF.Sign(Window.facePanel.AnchoredPosition.X));
        D.Tap(Window.novelBtnFilter);
        _t.WaitForMessage();
        Assert.Equal("戦士の息が荒い！興奮しているようだ。", Window.CurrentMessage);
        Assert.False(Window.facePanel.ActiveSelf);
        Assert.Null(Window.CurrentFace);

        // After the narration a speaker's face comes back.
        D.Tap(Window.novelBtnFilter);
        _t.Choose("さそう");
        _t.WaitForMessage();
        Assert.StartsWith("おぉ！！", Window.CurrentMessage);
        Assert.Same(In(S._warriorFace, Mood.Pleased), Window.CurrentFace);
        Assert.True(Window.facePanel.ActiveSelf);
        Assert.Equal(-leftSide, MathF.Sign(Window.facePanel.AnchoredPosition.X));
    }
}
