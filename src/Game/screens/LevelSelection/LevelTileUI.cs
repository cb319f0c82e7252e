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

        /// <summary>The tile's button, set in scene data so that every copy calls its own tile.</summary>
        public void OnClick() => OnClicked?.Invoke(this);
    }
}
