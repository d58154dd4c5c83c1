using SnugPack.Engine;

namespace SnugPack;

/// <summary>What a popup's picture shows of the running level.</summary>
public enum PopupSubject { PrePackedItem, SecondBox, ForgottenItem }

/// <summary>Shows, each time its popup opens, the running level's pre-packed item, second container or forgotten item.</summary>
public sealed class PopupPicture : Component
{
    public PopupSubject Subject;

    protected override void OnEnable()
    {
        var image = GetComponent<UiImage>();
        var pack = GetComponentInParent<LevelChange>()?.Pack;
        if (image == null || pack == null) return;
        image.Sprite = Subject switch
        {
            PopupSubject.PrePackedItem => pack.itemsToPack.Select(i => i.GetComponent<DragAndDrop>()).FirstOrDefault(d => d is { prePacked: true })?.lockedSprite,
            PopupSubject.SecondBox => pack.secondBox?.Find("Body")?.GetComponent<SpriteRenderer>()?.Sprite,
            PopupSubject.ForgottenItem => pack.itemsToPack.Count > 0 ? pack.itemsToPack[^1].GetComponent<DragAndDrop>()?.originalSprite : null,
            _ => null,
        } ?? image.Sprite;
    }
}
