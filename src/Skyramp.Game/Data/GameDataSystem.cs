namespace Skyramp.Game;

/// <summary>Owns the player's save data.</summary>
public partial class GameDataSystem : SystemBase
{
    public override int ID => SystemID.GameDataSystem;

    public static GameDataSystem? Get() => SystemEntry.Get<GameDataSystem>(SystemID.GameDataSystem);

    /// <summary>The car the player drives (saved).</summary>
    public int CurrentCarId { get; set; } = 1;

    /// <summary>The map level being played (saved).</summary>
    public int CurrentMapLevel { get; set; } = 1;

    private readonly HashSet<int> unlockedCars = new() { 1 };

    public bool IsCarUnlocked(int carId) => unlockedCars.Contains(carId);

    public void UnlockCar(int carId) => unlockedCars.Add(carId);
}
