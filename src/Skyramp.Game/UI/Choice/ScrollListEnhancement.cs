using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// A virtualised vertical list: only the entries inside the visible window exist as objects; as the content
/// scrolls (by the <see cref="ScrollRect"/> beside it, or from code) entries that leave are released to a
/// pool and the pool fills the rows that come in. The content's anchored Y is the scroll offset.
/// </summary>
/// <remarks>
/// Runs after the scroll rect in the late update, so the rows match the position the frame is drawn at.
/// Entries are never destroyed by the list; they live as long as the list's objects.
/// </remarks>
[ExecutionOrder(100)]
public class ScrollListEnhancement : MonoBehaviour
{
    /// <summary>What an entry of the list does as it is created, shown and hidden.</summary>
    public interface IItem
    {
        RectTransform RootRectTransform { get; }

        /// <summary>Called once, after the entry was created.</summary>
        void OnSpawn();

        /// <summary>The entry now shows entry <paramref name="index"/>.</summary>
        void OnVisible(int index);

        /// <summary>The entry has left the window.</summary>
        void OnInvisible();

        /// <summary>Final release; the list itself never calls it.</summary>
        void OnDispose();
    }

    public enum Layout
    {
        ListTopDown = 0,
    }

    [Serializable]
    public struct Padding
    {
        public float left, top, right, bottom;
    }

    public Vector2 itemSize = new(100, 100);
    public Layout layout = Layout.ListTopDown;
    public Padding padding;
    public float space;
    public RectTransform? scrollViewRoot;
    public RectTransform? scrollContentRoot;
    public RectTransform? listTemplateRectTransform;

    [NonSerialized] private int itemCount;
    [NonSerialized] private readonly LinkedList<IItem> allItems = new();
    [NonSerialized] private readonly List<IItem> itemPool = new();
    // Nodes of allItems are reused, so scrolling allocates nothing once every entry exists.
    [NonSerialized] private readonly List<LinkedListNode<IItem>> freeNodes = new();
    [NonSerialized] private int currentItemStartIndex;
    [NonSerialized] private Action<IItem>? onItemCreated;
    [NonSerialized] private int createdCount;

    public int ItemCount => itemCount;

    /// <summary>Index of the first entry that exists.</summary>
    public int CurrentItemStartIndex => currentItemStartIndex;

    /// <summary>Entries that exist now (shown), in index order.</summary>
    public LinkedList<IItem> VisibleItems => allItems;

    /// <summary>Entries created so far (shown and pooled).</summary>
    public int CreatedCount => createdCount;

    /// <summary>Distance between the tops of two entries.</summary>
    public float Pitch => itemSize.Y + space;

    protected override void Awake()
    {
        listTemplateRectTransform?.GameObject.SetActive(false);
    }

    public void BindCallback(Action<IItem>? onCreated) => onItemCreated = onCreated;

    /// <summary>Sets the number of entries, sizes the content to hold them and updates the rows at once.</summary>
    public void RefreshItemCount(int count)
    {
        itemCount = Math.Max(0, count);
        if (scrollContentRoot != null && scrollViewRoot != null)
        {
            float height = itemCount == 0 ? padding.top + padding.bottom
                : padding.top + itemSize.Y * itemCount + space * (itemCount - 1) + padding.bottom;
            var content = scrollContentRoot;
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, height);
        }
        UpdateItems();
    }

    /// <summary>Scrolls so that the top of the content is <paramref name="offset"/> units above the window's top.</summary>
    public void SetScrollOffset(float offset)
    {
        if (scrollContentRoot == null) return;
        scrollContentRoot.AnchoredPosition = new Vector2(scrollContentRoot.AnchoredPosition.X, offset);
        UpdateItems();
    }

    public float ScrollOffset => scrollContentRoot?.AnchoredPosition.Y ?? 0f;

    /// <summary>The anchored position of entry <paramref name="index"/> in the content.</summary>
    public Vector2 ItemPosition(int index) => new(padding.left, -(padding.top + Pitch * index));

    /// <summary>The first and last index inside the window (first &gt; last when the list is empty).</summary>
    public void VisibleRange(out int start, out int end)
    {
        float viewHeight = scrollViewRoot?.Size.Y ?? 0f;
        float offset = ScrollOffset;
        float pitch = Pitch;
        if (itemCount == 0 || pitch <= 0)
        {
            start = 0;
            end = -1;
            return;
        }
        start = Math.Clamp((int)MathF.Floor((offset - padding.top) / pitch), 0, itemCount - 1);
        end = Math.Min(itemCount - 1, (int)MathF.Ceiling((offset + viewHeight - padding.top) / pitch));
        if (end < start) end = start;
    }

    protected override void Update() => UpdateItems();

    protected override void LateUpdate()
    {
        FollowFocus();
        UpdateItems();
    }

    /// <summary>
    /// Keeps the row that holds the keyboard or pad focus in the window with one row to spare on each side,
    /// so the focus can always move on to the next row (a clipped control cannot take the focus).
    /// </summary>
    private void FollowFocus()
    {
        var focus = Skyramp.Engine.UI.EventSystem.Current?.FocusedControl;
        var content = scrollContentRoot;
        if (focus == null || content == null || scrollViewRoot == null || !focus.Transform.IsChildOf(content)) return;
        int index = currentItemStartIndex;
        for (var node = allItems.First; node != null; node = node.Next, index++)
        {
            if (!focus.Transform.IsChildOf(node.Value.RootRectTransform)) continue;
            float top = padding.top + Pitch * index;
            float wantTop = index > 0 ? top - Pitch : 0;
            float wantBottom = top + itemSize.Y + (index < itemCount - 1 ? Pitch : padding.bottom);
            float viewHeight = scrollViewRoot.Size.Y;
            float offset = ScrollOffset;
            if (wantTop < offset) offset = wantTop;
            else if (wantBottom > offset + viewHeight) offset = MathF.Min(wantBottom - viewHeight, wantTop);
            if (offset != ScrollOffset)
            {
                GetComponent<ScrollRect>()?.StopMovement();
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
            }
            return;
        }
    }

    /// <summary>Releases the entries that left the window and fills the rows that came in.</summary>
    public void UpdateItems()
    {
        if (itemCount == 0)
        {
            while (allItems.First != null) Remove(allItems.First);
            currentItemStartIndex = 0;
            return;
        }
        VisibleRange(out int start, out int end);

        int index = currentItemStartIndex;
        var node = allItems.First;
        while (node != null)
        {
            var next = node.Next;
            if (index < start || index > end) Remove(node);
            index++;
            node = next;
        }
        if (allItems.Count == 0) currentItemStartIndex = start;
        else if (currentItemStartIndex < start) currentItemStartIndex = start;

        for (int i = currentItemStartIndex - 1; i >= start; i--) allItems.AddFirst(Show(i));
        currentItemStartIndex = start;
        for (int i = start + allItems.Count; i <= end; i++) allItems.AddLast(Show(i));
    }

    private void Remove(LinkedListNode<IItem> node)
    {
        allItems.Remove(node);
        var item = node.Value;
        node.Value = null!;
        freeNodes.Add(node);
        item.OnInvisible();
        Release(item);
    }

    private LinkedListNode<IItem> Show(int index)
    {
        var item = Get();
        item.RootRectTransform.AnchoredPosition = ItemPosition(index);
        item.OnVisible(index);
        if (freeNodes.Count == 0) return new LinkedListNode<IItem>(item);
        var node = freeNodes[^1];
        freeNodes.RemoveAt(freeNodes.Count - 1);
        node.Value = item;
        return node;
    }

    private IItem Get()
    {
        IItem item;
        if (itemPool.Count > 0)
        {
            item = itemPool[^1];
            itemPool.RemoveAt(itemPool.Count - 1);
        }
        else
        {
            var template = listTemplateRectTransform ?? throw new GameLogicException("scroll list " + Name + " has no entry template");
            var copy = GameObject.Instantiate(template.GameObject, scrollContentRoot ?? Transform);
            copy.SetActive(true);
            item = FindItem(copy) ?? throw new GameLogicException("game object " + copy.Name + " have no component: IItem");
            createdCount++;
            onItemCreated?.Invoke(item);
            item.OnSpawn();
        }
        item.RootRectTransform.GameObject.SetActive(true);
        return item;
    }

    private static IItem? FindItem(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IItem item) return item;
        return null;
    }

    private void Release(IItem item)
    {
        item.RootRectTransform.GameObject.SetActive(false);
        itemPool.Add(item);
    }
}
