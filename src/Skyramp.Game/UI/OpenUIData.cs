using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>The pooled record that travels through the form service with one open request.</summary>
public sealed class OpenUIData : IReference
{
    public object? openUserData;
    public int formType = -1;
    public Action<UIFormLogic>? onComplete;
    public Action? onFailure;

    public void Clear()
    {
        openUserData = null;
        onComplete = null;
        onFailure = null;
        formType = -1;
    }
}

/// <summary>One request waiting in the queue of forms that open one after another.</summary>
public sealed class WaitingOpenFormInfo
{
    public int formType;
    public Action<UIFormLogic>? onOpenCallback;
    public object? userData;
}
