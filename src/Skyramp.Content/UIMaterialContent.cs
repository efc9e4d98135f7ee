using System.Text;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>Writes the UI's gray material ("Material/UIGray.mat"), which draws locked or unaffordable items in gray.</summary>
public sealed class UIMaterialContent : IContentGenerator
{
    public void Write(string root) =>
        new ContentFiles(root).Write(AssetPathUtility.GetCommonAssetPath(UIUtility.GrayMaterialPath), Encoding.UTF8.GetBytes("{ \"shader\": \"UI/Gray\" }\n"));
}
