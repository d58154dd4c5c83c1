using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The popups over a running level, by their <see cref="PopupId"/>: shows and closes them and keeps the items frozen
/// while anything covers the level. The freeze is counted over every cover that shows (the popups and the in-game
/// settings), so closing one of two stacked popups leaves the items frozen under the other.
/// </summary>
public sealed class PopupService
{
    private readonly LevelChange flow;
    private readonly Dictionary<PopupId, SceneObject> popups = new();
    private readonly List<SceneObject> covers = new();

    public PopupService(LevelChange flow) => this.flow = flow;

    /// <summary>The popup's object, or null before the scene is wired.</summary>
    public SceneObject? this[PopupId id] => popups.GetValueOrDefault(id);

    /// <summary>The popups wired so far.</summary>
    public IReadOnlyDictionary<PopupId, SceneObject> All => popups;

    internal void Register(PopupId id, SceneObject popup)
    {
        if (popups.TryGetValue(id, out var old)) covers.Remove(old);
        popups[id] = popup;
        AddCover(popup);
    }

    /// <summary>Another screen that freezes the items while it shows, without being a popup of the table.</summary>
    internal void AddCover(SceneObject? cover)
    {
        if (cover != null && !covers.Contains(cover)) covers.Add(cover);
    }

    public bool IsShowing(PopupId id) => Looks.IsShowing(this[id]);

    /// <summary>The popups showing now, in the table's order.</summary>
    public IEnumerable<PopupId> Showing => popups.Keys.Where(IsShowing).Order();

    /// <summary>How many covers show (the popups and the other covers): the items stay frozen while it is above 0.</summary>
    public int FreezeCount
    {
        get
        {
            // Asked every frame: a plain loop, no allocation.
            var n = 0;
            for (int i = 0; i < covers.Count; i++)
                if (Looks.IsShowing(covers[i])) n++;
            return n;
        }
    }

    public bool Frozen => FreezeCount > 0;

    /// <summary>Shows the popup and freezes the items.</summary>
    public void Show(PopupId id)
    {
        Looks.Show(this[id], true);
        flow.FreezeItems();
    }

    /// <summary>Hides the popup; the items are released only when nothing else covers the level.</summary>
    public void Close(PopupId id)
    {
        Looks.Show(this[id], false);
        ApplyFreeze();
    }

    /// <summary>Freezes the items while anything covers the level, else releases them.</summary>
    public void ApplyFreeze()
    {
        if (Frozen) flow.FreezeItems();
        else flow.ReleaseItems();
    }
}
