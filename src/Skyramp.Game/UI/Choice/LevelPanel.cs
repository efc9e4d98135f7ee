/*
 * Fills one reusable row of the map list for whichever entry the list assigns to it. OnSpawn must
 * run first, since it wires the button and builds the icon pool; OnVisible then sets title,
 * picture, buttons and sheep icons, and OnInvisible resets the row so that the next OnVisible
 * fills it again. Pictures come from the form's shelf, either at once in OnVisible or later
 * through OnPictureArrived.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// One row of the map list. Entry <c>index</c> shows map <c>index + 2</c> (the first map is never listed)
/// titled "LEVEL index+1": its picture, its sheep tally, and GO or the lock; the entry after the last map
/// is the placeholder for maps to come.
/// </summary>
public class LevelPanel : MonoBehaviour, ScrollListEnhancement.IItem
{
    public RectTransform? rootRectTransform;
    public Text? levelNameText;
    public GameObject? mapRootObject;
    public Image? mapImage;
    public GameObject? comingSoonObject;
    public Button? goButton;
    public GameObject? lockObject;
    public SheepIcon? sheepIconTemplate;
    public Color sheepIconDimColor = new(0.2f, 0.25f, 0.35f, 0.45f);

    /// <summary>Distance between two sheep icons of the tally, from the template's place to the right.</summary>
    public float sheepIconSpacing = 60f;

    [NonSerialized] private SimpleObjectPool<SheepIcon>? sheepIconPool;
    [NonSerialized] private readonly List<SheepIcon> shownSheepIcons = new();
    /// <summary>
    /// Null until a map is first shown and on the placeholder entry; OnGo and OnPictureArrived rely
    /// on that to do nothing there.
    /// </summary>
    [NonSerialized] private LevelTable.Value? currentLevelValue;
    /// <summary>
    /// The map id the row is filled for, or -1 for none. Real ids start at 2 here, so -1 never
    /// matches one.
    /// </summary>
    [NonSerialized] private int shownId = -1;
    [NonSerialized] public PictureShelf? pictures;
    [NonSerialized] private System.Numerics.Vector2 firstSheepIconPosition;
    /// <summary>
    /// Reused for each title so that no string has to be built. "LEVEL " takes 6 places and an int
    /// at most 11, so 24 are enough.
    /// </summary>
    [NonSerialized] private readonly char[] titleChars = new char[24];
    [NonSerialized] public Action<LevelPanel>? onClickGoButton;

    public LevelTable.Value? CurrentLevelValue => currentLevelValue;

    public IReadOnlyList<SheepIcon> ShownSheepIcons => shownSheepIcons;

    public RectTransform RootRectTransform => rootRectTransform ?? (RectTransform)Transform;

    public void BindCallbacks(Action<LevelPanel>? onClickGo) => onClickGoButton = onClickGo;

    public void OnSpawn()
    {
        goButton?.OnClick.AddListener(() => onClickGoButton?.Invoke(this));
        var template = sheepIconTemplate;
        if (template != null)
        {
            var parent = template.Transform.Parent;
            sheepIconPool = new SimpleObjectPool<SheepIcon>(
                () => GameObject.Instantiate(template.GameObject, parent).GetComponent<SheepIcon>()
                      ?? throw new GameLogicException("sheep icon template " + template.Name + " has no SheepIcon"),
                static icon => icon.GameObject.SetActive(true),
                static icon => icon.GameObject.SetActive(false),
                static icon => GameObject.Destroy(icon.GameObject));
            // Remembered as the starting point of the tally, which OnVisible and SheepIconSpacing
            // both measure from.
            firstSheepIconPosition = ((RectTransform)template.Transform).AnchoredPosition;
            template.GameObject.SetActive(false);
        }
    }

    public void OnVisible(int index)
    {
        int id = index + 2;
        // The row already shows this entry, so a repeated call costs nothing. It also means that
        // unlock state and sheep tally are not read again until OnInvisible has reset the row.
        if (id == shownId) return;
        shownId = id;
        // Icons of the previous map go back to the pool here, before new ones are taken, so they
        // can be used again at once.
        for (int i = 0; i < shownSheepIcons.Count; i++) sheepIconPool?.Release(shownSheepIcons[i]);
        shownSheepIcons.Clear();
        SetTitle(index + 1);

        // Treats the ids as running from 1 to the row count. With 5 maps, index 3 is map 5, titled
        // "LEVEL 4", and index 4 gives id 6, the placeholder, titled "LEVEL 5". A gap in the ids
        // ends in the exception below.
        if (id > LevelTable.valueList.Count)
        {
            lockObject?.SetActive(false);
            goButton?.GameObject.SetActive(false);
            mapRootObject?.SetActive(false);
            comingSoonObject?.SetActive(true);
            currentLevelValue = null;
            return;
        }
        if (!LevelTable.valueDic.TryGetValue(id, out var row))
            throw new GameLogicException(string.Format("{0} no key: {1}", "LevelTable", id));
        currentLevelValue = row;
        comingSoonObject?.SetActive(false);
        mapRootObject?.SetActive(true);
        ShowPicture(id, false);

        var data = GameDataSystem.Get();
        // Without game data the map counts as locked, and the tally below as zero.
        bool unlocked = data != null && data.UnlockedMaxMapLevel >= id;
        goButton?.GameObject.SetActive(unlocked);
        lockObject?.SetActive(!unlocked);

        int got = data?.SheepGotCountInLevel(id) ?? 0;
        if (sheepIconPool == null) return;
        float spacing = SheepIconSpacing(row.SheepCount);
        // One icon per sheep on the map, the collected ones first: with 5 sheep and 2 collected,
        // icons 0 and 1 are white and 2 to 4 dim.
        for (int i = 0; i < row.SheepCount; i++)
        {
            var icon = sheepIconPool.Spawn();
            icon.SetColor(i < got ? Color.White : sheepIconDimColor);
            // Pooled icons can come back in any order; the index makes the drawing order follow
            // the tally, which shows when tight spacing lets icons overlap.
            icon.Transform.SetSiblingIndex(i);
            ((RectTransform)icon.Transform).AnchoredPosition = firstSheepIconPosition + new System.Numerics.Vector2(spacing * i, 0);
            shownSheepIcons.Add(icon);
        }
    }

    /// <summary>The row forgets its map (the shelf keeps the picture, so showing it again costs no load).</summary>
    public void OnInvisible()
    {
        shownId = -1;
        if (mapImage != null) mapImage.sprite = null;
    }

    public void OnDispose()
    {
        OnInvisible();
        sheepIconPool?.Dispose();
    }

    /// <summary>A picture arrived on the shelf: fades it in if this row shows that map.</summary>
    public void OnPictureArrived(int mapId, UISprite sprite)
    {
        if (currentLevelValue == null || currentLevelValue.Id != mapId) return;
        ShowPicture(mapId, true);
    }

    /// <summary>The spacing of the tally: <see cref="sheepIconSpacing"/>, closer when that many icons would leave their row.</summary>
    private float SheepIconSpacing(int count)
    {
        // One icon or none needs no spacing, and returning here also keeps count - 1 from being
        // zero in the division.
        if (count <= 1 || sheepIconTemplate?.Transform.Parent is not RectTransform row) return sheepIconSpacing;
        // Keeps the first icon's margin on the right as well. In a 360 wide strip with the first
        // icon at 30 the room is 300: 6 icons fit at the full 60, while 7 are drawn in to 50.
        float room = row.Size.X - 2 * firstSheepIconPosition.X;
        return MathF.Min(sheepIconSpacing, room / (count - 1));
    }

    private void SetTitle(int number)
    {
        if (levelNameText == null) return;
        "LEVEL ".CopyTo(titleChars);
        // Writes the digits right after the 6 letters of the prefix: 12 gives 2 written
        // characters, so the first 8 of the buffer are shown and leftovers of a longer title are
        // cut off.
        number.TryFormat(titleChars.AsSpan(6), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        levelNameText.SetText(titleChars.AsSpan(0, 6 + written));
    }

    private void ShowPicture(int mapId, bool fade)
    {
        var sprite = pictures?.Get(mapId);
        if (mapImage == null) return;
        // A fade still running from the row's previous picture would go on changing the alpha set
        // below.
        Tweens.Kill(mapImage);
        mapImage.sprite = sprite;
        // Opaque at once for a picture already on the shelf; transparent when there is none, or
        // when the fade is about to raise it from zero.
        mapImage.Color = new Color(1, 1, 1, sprite != null && !fade ? 1 : 0);
        if (sprite != null && fade) mapImage.TweenFade(1f, 0.3f);
    }
}
