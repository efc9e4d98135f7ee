namespace Skyramp.Game;

public partial class ProcedureGame
{
    /// <summary>Offline earnings are checked once the first map is ready, and at every focus gain after.</summary>
    partial void AfterFirstLoad() => SystemEntry.AddSystem(new OfflineEarningSystem());

    /// <summary>The car carries its id, which the car choice compares with the chosen car.</summary>
    partial void AddReadyComponents(CarEntity car, int carId) => car.AddComponent(new CarIdentifier(carId));
}
