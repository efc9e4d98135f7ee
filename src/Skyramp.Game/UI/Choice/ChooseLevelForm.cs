/*
 * Runs the map list from opening to closing. OnInit gives each list row its GO callback and the
 * shared picture shelf, OnOpen requests the pictures and sets the number of entries, and pictures
 * that arrive later are passed on to the visible rows. A GO click comes back from the LevelPanel
 * to OnGo, which changes the level and closes the form.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The map list: every map after the first with its picture, sheep tally and GO or lock, then a placeholder
/// for maps to come. GO loads that map.
/// </summary>
public class ChooseLevelForm : UIFormLogic
{
    public Button? closeButton;
    public Transform? windowRoot;
    public ScrollListEnhancement? listEnhancement;

    [NonSerialized] private Action<LevelPanel>? onGo;
    [NonSerialized] private readonly PictureShelf pictures = new();

    /// <summary>The sprite path of a map's picture ("UI/Sprites/Map/" + the level table's icon).</summary>
    public static string PicturePath(LevelTable.Value row) => "Map/" + row.Icon;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        onGo = OnGo;
        closeButton?.OnClick.AddListener(static () => UIUtility.CloseForm(FormType.ChooseLevelForm));
        listEnhancement?.BindCallback(item =>
        {
            if (item is not LevelPanel panel) throw new GameLogicException("type error: " + item.GetType().FullName);
            panel.BindCallbacks(onGo);
            panel.pictures = pictures;
        });
        pictures.Arrived = OnPictureArrived;
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var rows = LevelTable.valueList;
        // Map 1 has no entry in the list, so its picture is not requested.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Id >= 2) pictures.Request(rows[i].Id, PicturePath(rows[i]), "map " + rows[i].Id);
        listEnhancement?.SetScrollOffset(0);
        // Leaving out map 1 and adding the placeholder cancel out, so the count equals the
        // table's: 5 maps give entries for maps 2 to 5 and one placeholder.
        listEnhancement?.RefreshItemCount(rows.Count);
        if (windowRoot != null)
        {
            windowRoot.LocalScale = System.Numerics.Vector3.Zero;
            windowRoot.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        }
        SoundUtility.PlaySound(6);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        // The list is emptied before the shelf is released, so that no row is still showing a
        // picture when it goes.
        listEnhancement?.RefreshItemCount(0);
        pictures.ReleaseAll();
    }

    private void OnGo(LevelPanel panel)
    {
        var row = panel.CurrentLevelValue;
        // The placeholder entry has no map. Whether a map is unlocked is not checked here;
        // LevelPanel shows GO for unlocked maps only.
        if (row == null) return;
        CommonUtility.ChangeLevel(row.Id);
        UIUtility.CloseForm(FormType.ChooseLevelForm);
    }

    private void OnPictureArrived(int mapId, UISprite sprite)
    {
        var items = listEnhancement?.VisibleItems;
        if (items == null) return;
        // Rows out of view need no notice, as they ask the shelf themselves when they become
        // visible.
        for (var node = items.First; node != null; node = node.Next)
            if (node.Value is LevelPanel panel) panel.OnPictureArrived(mapId, sprite);
    }
}
