namespace Skyramp.Game;

/// <summary>How the career player spends its coins before a run.</summary>
public enum CareerPolicy
{
    /// <summary>Always the cheapest upgrade it can pay (engine, boost, bonus on a tie).</summary>
    Cheapest,
    /// <summary>Only the engine.</summary>
    Engine,
    /// <summary>Only the boost.</summary>
    Boost,
    /// <summary>The property with the lowest level, so the three rise together (engine, boost, bonus on a tie).</summary>
    Balanced,
}

/// <summary>The choice of the next upgrade, apart from the form so that it can be checked on its own.</summary>
public static class CareerPolicies
{
    public static readonly string[] Names = { "cheapest", "engine", "boost", "balanced" };

    public static bool TryParse(string name, out CareerPolicy policy)
    {
        int i = Array.IndexOf(Names, name);
        policy = i < 0 ? CareerPolicy.Cheapest : (CareerPolicy)i;
        return i >= 0;
    }

    public static string Name(CareerPolicy policy) => Names[(int)policy];

    /// <summary>One upgrade card as the policy sees it.</summary>
    public readonly record struct Offer(PlayerProperty Property, int Level, int Price);

    /// <summary>
    /// The index of the offer to buy with <paramref name="coins"/>, or -1 to stop buying. A policy that
    /// wants an upgrade it cannot pay yet stops and saves for it rather than buying another.
    /// </summary>
    public static int Choose(CareerPolicy policy, ReadOnlySpan<Offer> offers, int coins)
    {
        int best = -1;
        for (int i = 0; i < offers.Length; i++)
        {
            var o = offers[i];
            switch (policy)
            {
                case CareerPolicy.Cheapest:
                    if (best < 0 || o.Price < offers[best].Price) best = i;
                    break;
                case CareerPolicy.Engine:
                case CareerPolicy.Boost:
                    if (o.Property == (policy == CareerPolicy.Engine ? PlayerProperty.Engine : PlayerProperty.Boost)) best = i;
                    break;
                case CareerPolicy.Balanced:
                    if (best < 0 || o.Level < offers[best].Level) best = i;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(policy), policy, "unknown career policy");
            }
        }
        return best >= 0 && offers[best].Price <= coins ? best : -1;
    }
}
