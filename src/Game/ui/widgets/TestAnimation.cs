using System.Collections;

/// <summary>Tries a clip: before the first frame adds it to the clip player under its own name, then plays it a frame later.</summary>
public class TestAnimation : MonoBehaviour
{
    [SerializeField] internal Animation _animation;
    [SerializeField] internal AnimationClip _idleClip;

    protected override void Start()
    {
        if (!_animation || _idleClip == null) return;
        _animation.AddClip(_idleClip, _idleClip.name);
        StartCoroutine(PlayNextFrame());
    }

    IEnumerator PlayNextFrame()
    {
        yield return null;
        _animation.Play(_idleClip.name);
    }
}
