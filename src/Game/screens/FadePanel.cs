/*
 * Fades an image in and out with coroutines: FadeInAndOut wakes the object and starts FadeRoutine,
 * which runs AnimAlpha up, then down, reports completion and hides the object again.
 */
using System.Collections;

/// <summary>A full-screen fade to the image's colour and back, used by the battle intro.</summary>
public class FadePanel : MonoBehaviour
{
    const float CLOSE_ENOUGH = 0.02f;

    [SerializeField] Image _img;

    public Image Img => _img;

    protected override void Awake()
    {
        if (!_img) _img = GetComponent<Image>();
    }

    public void FadeInAndOut(float inSpeed = 4f, float outSpeed = 1f, Action completed = null)
    {
        // Has to precede StartCoroutine, since Unity starts no coroutine on an inactive object.
        gameObject.SetActive(true);
        StartCoroutine(FadeRoutine(inSpeed, outSpeed, completed));
    }

    IEnumerator FadeRoutine(float inSpeed, float outSpeed, Action completed)
    {
        SetAlpha(0f);
        yield return AnimAlpha(1f, inSpeed);
        yield return AnimAlpha(0f, outSpeed);
        completed?.Invoke();
        gameObject.SetActive(false);
    }

    /// <summary>Moves the image's opacity toward <paramref name="target"/> by speed per game second.</summary>
    public IEnumerator AnimAlpha(float target, float speed = 2f, Action completed = null)
    {
        while (true)
        {
            // With no image the target counts as reached, so the loop ends at once and the
            // callback still runs.
            float a = _img ? _img.color.a : target;
            if (Math.Abs(a - target) <= CLOSE_ENOUGH)
            {
                completed?.Invoke();
                yield break;
            }
            // The step follows scaled time: at speed 4 a fade from 0 takes about a quarter second,
            // and a time scale of 0 holds it still.
            SetAlpha(Mathf.MoveTowards(a, target, speed * Time.deltaTime));
            yield return null;
        }
    }

    void SetAlpha(float a)
    {
        if (!_img) return;
        var c = _img.color;
        c.a = a;
        _img.color = c;
    }
}
