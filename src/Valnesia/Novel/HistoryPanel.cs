using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// The last messages of this visit to the stage, each with its speaker's face, newest at the
/// bottom; scrolled by the wheel, by dragging and by the arrow keys, closed by its button or Esc.
/// </summary>
public sealed class HistoryPanel : Behaviour
{
    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();

    [SceneField] public ScrollView scroll = null!;
    [SceneField] public Element rows = null!;
    [SceneField] public ElementTemplate rowTemplate = null!;
    /// <summary>Shown instead of the list while no message has come yet.</summary>
    [SceneField] public Element emptyLabel = null!;

    public bool IsOpen => Element.ActiveInHierarchy;

    /// <summary>Fills the list from the message window's history and shows it scrolled to the newest.</summary>
    public void Open()
    {
        foreach (var old in rows.Children.ToArray()) old.Destroy();
        var entries = Game.messageWindow.History.Entries;
        foreach (var entry in entries)
        {
            var row = rowTemplate.Instantiate(rows);
            var face = row.Find("Face")!;
            var text = row.Find("Text")!.Text!;
            text.Content = entry.Text;
            if (entry.Face is { } sprite)
            {
                face.Show();
                face.Find("Picture")!.Image!.Sprite = sprite;
            }
            else
            {
                // Narration: the text takes the face's place too.
                face.Hide();
                text.Element.OffsetMin = text.Element.OffsetMin with { X = 20 };
            }
        }
        emptyLabel.SetActive(entries.Count == 0);
        Element.Show();
        scroll.ScrollTo(scroll.MaxOffset);
    }

    /// <summary>Scrolls by one wheel step up (negative) or down (positive), as the arrow keys do.</summary>
    public void ScrollBy(int steps) => scroll.ScrollTo(scroll.Offset + steps * scroll.wheelStep);

    public void OnClickCloseHistory()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        Element.Hide();
    }
}
