/*
 * Gives the passed car a new brake-print handler and collision audio player per call.
 */
namespace Skyramp.Game;

public partial class ProcedureGame
{
    partial void AddFlightEffectComponents(CarEntity car)
    {
        car.AddComponent(new CarBrakePrintHandler());
        car.AddComponent(new CarCollideAudioPlayer());
    }
}
