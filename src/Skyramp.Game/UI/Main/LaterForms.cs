using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Opens the forms that the main form's buttons lead to (map choice, lucky box, car choice) only when
/// their form asset exists, so a button whose form is not built yet does nothing instead of reporting a
/// failed load.
/// </summary>
public static class LaterForms
{
    /// <summary>True when the form's asset can be loaded: registered with the form service or present as a file.</summary>
    public static bool IsAvailable(int formType)
    {
        if (!UIConfig.GetUiAssetNameAndDepth(formType, out var assetName, out _)) return false;
        var path = AssetPathUtility.GetFormAssetPath(assetName);
        var forms = GameFramework.GetModule<FormManager>();
        if (forms == null) return false;
        if (forms.CodeForms.Has(path)) return true;
        return !ReferenceEquals(forms.AssetLoader, forms.CodeForms) && File.Exists(Path.Combine(Application.ContentRoot, path));
    }

    public static void Open(int formType)
    {
        if (IsAvailable(formType)) UIUtility.OpenForm(formType);
    }
}
