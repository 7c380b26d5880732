using Platform.Core;
using Platform.Runtime;

namespace Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. Sources with a <see cref="AudioSource.spatialBlend"/>
/// above 0 are heard from where this object is: fainter with distance, and panned towards the side of its
/// right axis they lie on. One listener hears at a time: the one enabled most recently that is still enabled
/// (<see cref="active"/>); without one every source plays in 2D.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> enabledListeners = new();

    static AudioListener() => Engine.Reseted += enabledListeners.Clear;

    /// <summary>The listener the sources are heard by, or null when none is enabled.</summary>
    public static AudioListener? active => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);
}
