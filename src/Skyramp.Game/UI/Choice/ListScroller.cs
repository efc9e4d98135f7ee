using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// Tool for benchmarks and the allocation test: opens a list form and drags its list up and down with the
/// scripted pointer, one step per frame, so rows keep leaving and coming back.
/// </summary>
public sealed class ListScroller
{
    private readonly HeadlessHost host;
    private readonly int formType;
    private int frame;
    private Vector2 center;
    private ScrollListEnhancement? list;
    private int lastStart = -1;

    public ListScroller(HeadlessHost host, int formType)
    {
        this.host = host;
        this.formType = formType;
        UIUtility.OpenForm(formType);
        host.RunUntil(() => UIUtility.IsFormOpened(formType), 120);
        host.Step(40);
        var form = UIUtility.GetForm(formType);
        list = form?.GetComponentInChildren<ScrollListEnhancement>() ?? throw new GameLogicException("form " + formType + " has no scroll list");
        UILayout.LayoutAll();
        var view = list.scrollViewRoot!;
        var r = view.LocalRect;
        var world = view.TransformPoint(new Vector3(r.Center, 0));
        center = view.GetComponentInParent<Canvas>()!.WorldToScreenPoint(world);
    }

    /// <summary>Every car and map unlocked, so both lists are as long as they get.</summary>
    public static void UnlockEverything()
    {
        var data = GameDataSystem.Get() ?? throw new GameLogicException("no save data");
        var cars = Table.CarTable.valueList;
        for (int i = 0; i < cars.Count; i++)
            if (!data.IsCarUnlocked(cars[i].Id)) data.UnlockCar(cars[i].Id);
        data.UnlockedMaxMapLevel = Table.LevelTable.valueList.Count;
    }

    /// <summary>How often the first shown row changed.</summary>
    public int Recycled { get; private set; }

    public ScrollListEnhancement List => list!;

    /// <summary>One frame: a press, a stroke of 40 frames up or down, a release, ten frames of coasting.</summary>
    public void Frame()
    {
        int phase = frame % 100;
        bool up = frame / 100 % 2 == 0;
        float dir = up ? -1 : 1;
        if (phase == 0) host.Script.PressPointer(center - new Vector2(0, dir * 150));
        else if (phase <= 40) host.Script.MovePointer(center - new Vector2(0, dir * (150 - phase * 7.5f)));
        else if (phase == 41) host.Script.ReleasePointer();
        frame++;
        host.Step();
        if (list!.CurrentItemStartIndex != lastStart)
        {
            lastStart = list.CurrentItemStartIndex;
            Recycled++;
        }
    }
}
