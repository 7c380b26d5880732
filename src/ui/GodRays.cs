using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Game.Ui;

/// <summary>Two light rays that turn slowly in opposite directions, for ever.</summary>
public sealed class GodRays : Behaviour
{
    public GameObject? ray1_, ray2_;
    /// <summary>Seconds for half a turn.</summary>
    public float duration_ = 7f;

    protected override void Start()
    {
        Turn(ray1_, 180f);
        Turn(ray2_, -180f);
    }

    void Turn(GameObject? ray, float degrees)
    {
        if (ray is null || !ray) return;
        ray.transform.localRotation = Quaternion.Identity;
        ray.transform.TweenLocalRotate(new Vector3(0f, 0f, degrees), duration_, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
