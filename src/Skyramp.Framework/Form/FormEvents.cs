namespace Skyramp.Framework;

/// <summary>A form was opened; carries the form and the user data of the request.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    /// <summary>Framework event ids are negative so they never meet the game's ids; forms use -3xx, scenes -1xx, entities -2xx.</summary>
    public static readonly int EventId = -301;

    public override int Id => EventId;
    public UIForm? UIForm { get; private set; }
    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm form, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = form;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        UIForm = null;
        UserData = null;
    }
}

/// <summary>A form could not be opened; carries the reason and the user data of the request.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = -302;

    public override int Id => EventId;
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = string.Empty;
    public string UIGroupName { get; private set; } = string.Empty;
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static OpenUIFormFailureEventArgs Create(int serialId, string assetName, string groupName, string error, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = groupName;
        e.ErrorMessage = error;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
