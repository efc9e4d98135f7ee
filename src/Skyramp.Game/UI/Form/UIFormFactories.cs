using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The forms built in code, registered with the form service by asset path. When a form becomes a form
/// file, its factory goes and the form service's loader reads the file instead.
/// </summary>
public static class UIFormFactories
{
    public static void RegisterAll(CodeFormLoader loader)
    {
        loader.Register(AssetPathUtility.GetFormAssetPath("BlackForm"), BuildBlackForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("ScrollListTestForm"), ScrollListTestForm.Build);
        loader.Register(AssetPathUtility.GetFormAssetPath("MainForm"), MainFormBuilder.Build);
        loader.Register(AssetPathUtility.GetFormAssetPath("PauseForm"), PauseFormBuilder.Build);
        RunFormBuilders.Register(loader);
        ChoiceFormBuilders.Register(loader);
        RewardFormBuilders.Register(loader);
        ReplayFormBuilder.Register(loader);
        CarRewardFormBuilders.Register(loader);
        loader.Register(AssetPathUtility.GetFormAssetPath("SheepCoinGetForm"), SheepFormBuilders.BuildSheepCoinGetForm);
    }

    /// <summary>A form root: a stretched rectangle with its canvas and its logic.</summary>
    public static T CreateFormRoot<T>(string name) where T : UIFormLogic, new()
    {
        var rt = UIFactory.Stretched(name, null);
        rt.GameObject.AddComponent<Canvas>().overrideSorting = true;
        return rt.GameObject.AddComponent<T>();
    }

    /// <summary>The black mask: a full-screen black image (opaque at first) and an inactive input block above it.</summary>
    public static GameObject BuildBlackForm()
    {
        var form = CreateFormRoot<BlackForm>("BlackForm");
        var image = UIFactory.Stretched("BlackImage", form.Transform);
        form.blackImage = UIFactory.AddImage(image, Color.Black);
        var block = UIFactory.Stretched("Block", form.Transform);
        block.GameObject.AddComponent<EmptyButton>();
        block.GameObject.SetActive(false);
        form.blockObject = block.GameObject;
        return form.GameObject;
    }

    /// <summary>A shared sprite by name ("Assets/Game/UI/Sprites/" + name + ".png", with its nine-slice border if it has one).</summary>
    public static UISprite Sprite(string name) => UISprite.Load(AssetPathUtility.GetSpritePath(name));
}
