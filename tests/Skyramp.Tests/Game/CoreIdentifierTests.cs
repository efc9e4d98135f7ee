/*
 * Guards the numeric identifiers that tie events, systems and layers together, and the event
 * records that carry them. Reflection collects ids and record classes, so a newly added one is
 * checked without editing a list, though the fixed counts must then be raised. Other tests send
 * records through an event pool and check delivery, clearing and reuse.
 */
using System.Reflection;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Game;

public class CoreIdentifierTests
{
    /// <summary>
    /// Reads the public static int fields, constants included, in the order reflection returns
    /// them; the caller treats that as declaration order.
    /// </summary>
    private static int[] IdsOf(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(int)).Select(f => (int)f.GetValue(null)!).ToArray();

    [Fact]
    public void Ids_AreContiguousFromOne_InDeclarationOrder()
    {
        // The sequences are compared element by element, so a gap, a duplicate or a swapped pair
        // of ids fails here.
        Assert.Equal(Enumerable.Range(1, 26), IdsOf(typeof(GameEventID)));
        Assert.Equal(Enumerable.Range(1, 15), IdsOf(typeof(SystemID)));
        Assert.Equal(17, GameEventID.OnCarJumpOut);
        Assert.Equal(6, SystemID.LocalPlayerLoadSystem);
        Assert.Equal(8192, GameLayerMask.End);
        Assert.Equal(1 << 18, GameLayerMask.Sheep);
    }

    [Fact]
    public void EveryRecord_CarriesItsId_AndTheReferenceHoldingOnesAreClearedAfterDelivery()
    {
        var records = typeof(GameEventID).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(GameEventArgs)) && !t.IsAbstract && t.Name.StartsWith("On", StringComparison.Ordinal)).ToList();
        Assert.Equal(26, records.Count);
        Assert.Equal(26, records.Select(r => ((GameEventArgs)Activator.CreateInstance(r)!).Id).Distinct().Count());

        // Empties the shared pool first, so that the record reused at the end can only be the one
        // released by this test.
        ReferencePool.ClearAll();
        var pool = new EventPool();
        var go = default(GameObject);
        using var t = new TestHost();
        go = new GameObject("part");
        var opened = OnFormOpenedEventArgs.Create(null, 5);
        var dropped = OnCarPartDroppedEventArgs.Create(go);
        int seenId = 0;
        GameObject? seenObject = null;
        // The handlers copy the field into a local, because the record is cleared once it has been
        // delivered.
        pool.Subscribe(GameEventID.OnFormOpened, (s, e) => seenId = ((OnFormOpenedEventArgs)e).openedFormID);
        pool.Subscribe(GameEventID.OnCarPartDropped, (s, e) => seenObject = ((OnCarPartDroppedEventArgs)e).droppedObject);
        pool.Fire(this, opened);
        pool.Fire(this, dropped);
        pool.Update();
        Assert.Equal(5, seenId);
        Assert.Same(go, seenObject);
        // The test still holds the records it fired and can therefore see that their fields were
        // reset.
        Assert.Equal(0, opened.openedFormID);
        Assert.Null(dropped.droppedObject);
        Assert.Same(dropped, OnCarPartDroppedEventArgs.Create(null)); // the pooled record comes back
    }

    [Fact]
    public void EveryEventRecordOfTheFrameworkAndTheGame_HasAnIdOfItsOwn()
    {
        // Records of the framework's services and of the game go through one event pool: an id shared by
        // two record classes would hand one service's notifications to the other's handlers.
        var records = new[] { typeof(GameEventID).Assembly, typeof(GameEventArgs).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(GameEventArgs)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .ToList();
        // Each clash becomes a text with the id and the class names, so a failing assertion shows
        // which records collide.
        var byId = records.GroupBy(r => ((GameEventArgs)Activator.CreateInstance(r)!).Id).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(t => t.Name))}").ToList();
        Assert.Empty(byId);
    }

    [Fact]
    public void GameStatus_ChangeToTheSameValue_FiresNothing()
    {
        using var t = new TestHost();
        GameFramework.Initialize();
        var game = new ProcedureGame();
        var seen = new List<GameStatus>();
        GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, (s, e) => seen.Add(((OnGameStatusChangedEventArgs)e).GameStatus));
        // Three assignments give two events: the repeated Loading is dropped.
        game.CurrentGameStatus = GameStatus.Loading;
        game.CurrentGameStatus = GameStatus.Loading;
        game.CurrentGameStatus = GameStatus.Ready;
        GameFramework.Event.Update();
        Assert.Equal(new[] { GameStatus.Loading, GameStatus.Ready }, seen);
    }

    [Fact]
    public void TableKeyNotFound_NamesTheTableTypeAndKey()
    {
        var e = new TableKeyNotFoundException(typeof(Table.LevelTable), 7);
        Assert.Equal("table Table.LevelTable no key: 7", e.Message);
    }
}
