namespace Skyramp.Engine;

/// <summary>
/// A component or nested record that keeps derived state beside its saved fields (a physics shape built
/// from a size, a cache). The object-tree serializer calls <see cref="OnBeforeSerialize"/> before it reads
/// the saved fields and <see cref="OnAfterDeserialize"/> after it has set them (for components: before
/// the object is activated, so before Awake and OnEnable). Instantiate goes through both.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
