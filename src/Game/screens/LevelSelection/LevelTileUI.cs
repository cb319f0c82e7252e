using Model;

namespace LevelSelection
{
    /// <summary>One level's tile: its number, a lock over it while locked, a gold mark once won. A press raises <see cref="OnClicked"/>.</summary>
    public class LevelTileUI : MonoBehaviour
    {
        public struct ViewModel
        {
            public ILevel level;
        }

        public event Action<LevelTileUI> OnClicked;

        [SerializeField] internal Text lvlTxt;
        [SerializeField] internal GameObject _lockGO;
        [SerializeField] internal GameObject _completeEffect;
        ViewModel _viewModel;

        public GameObject LockMark => _lockGO;
        public GameObject CompleteEffect => _completeEffect;
        public Text NumberText => lvlTxt;

        public ViewModel viewModel
        {
            get => _viewModel;
            set
            {
                _viewModel = value;
                var level = value.level;
                if (level == null) return;
                if (lvlTxt) lvlTxt.text = level.LevelNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (_lockGO) _lockGO.SetActive(!level.Unlocked);
                if (_completeEffect) _completeEffect.SetActive(level.Completed);
            }
        }

        public const string PADLOCK = "Padlock";
        const float SHAKE_SECONDS = 0.3f;
        Coroutine _shake;

        /// <summary>A short side-to-side wiggle of the padlock: "this one is closed".</summary>
        public void Shake()
        {
            if (!_lockGO || !gameObject.activeInHierarchy) return;
            if (_shake != null) StopCoroutine(_shake);
            var padlock = _lockGO.transform.Find(PADLOCK) ?? _lockGO.transform;
            _shake = StartCoroutine(ShakeLock((RectTransform)padlock));
        }

        System.Collections.IEnumerator ShakeLock(RectTransform rt)
        {
            // the grid places the tile itself, so only the padlock moves
            var home = rt.anchoredPosition;
            for (float t = 0f; t < SHAKE_SECONDS; t += Time.unscaledDeltaTime)
            {
                float fade = 1f - t / SHAKE_SECONDS;
                rt.anchoredPosition = home + new Vector2(MathF.Sin(t * 60f) * 6f * fade, 0f);
                yield return null;
            }
            rt.anchoredPosition = home;
            _shake = null;
        }

        /// <summary>The tile's button, set in scene data so that every copy calls its own tile.</summary>
        public void OnClick() => OnClicked?.Invoke(this);
    }
}
