using System.Runtime.CompilerServices;

namespace Skyramp.Engine;

/// <summary>
/// Gives <see cref="HashCode"/> the same seed in every process. The runtime seeds it anew at each start, and the
/// physics library files its broad-phase pairs in a table ordered by that hash: the narrow phase then meets the
/// pairs, and creates their contacts, in an order of its own in each process. The solver is mostly blind to that
/// order, but not always (a pile of crates hit hard parts by a hair one way or the other), so two processes given
/// the same seed, save and input could play a different run. With one seed they play the same one.
/// </summary>
/// <remarks>
/// Call it first thing in the program, before anything has hashed a value: a table filled under the old seed
/// would no longer find its entries. No hash here faces outside input, so a known seed costs no safety.
/// </remarks>
public static class ProcessHashSeed
{
    /// <summary>The seed every process uses.</summary>
    public const uint Seed = 0x9E3779B9u;

    /// <summary><c>HashCode.Combine(1, 2)</c> under <see cref="Seed"/>: the check that the seed took.</summary>
    public const int CombineOneTwo = 1169246240;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint SeedField(HashCode owner);

    /// <summary>Sets the seed; null when it took, else the reason it did not (a runtime without the seed field).</summary>
    public static string? Apply()
    {
        try { SeedField(default) = Seed; }
        catch (MissingFieldException e) { return "this runtime's HashCode has no seed to set (" + e.Message + ")"; }
        return HashCode.Combine(1, 2) == CombineOneTwo ? null : "HashCode ignored the seed";
    }
}
