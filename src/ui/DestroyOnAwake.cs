using Platform.Core;

namespace Game.Ui;

/// <summary>Removes its object as soon as it exists (for editing aids that must not reach the game).</summary>
public sealed class DestroyOnAwake : Behaviour
{
    protected override void Awake() => Destroy(gameObject);
}
