namespace MainMenu
{
    /// <summary>
    /// The diorama behind the menus: the battlefield with its scenery under a camera that circles it
    /// slowly, low enough to read as a place rather than a map.
    /// </summary>
    public static class MenuBackdrop
    {
        public static GameObject Build(Scene scene, float spin = 3f)
        {
            var grid = new GameObject("GroupMap").AddComponent<Game.GroupMap>();
            Game.Battlefield.Build(grid);

            var pivot = new GameObject("MenuCameraPivot");
            var orbit = pivot.AddComponent<MenuOrbit>();
            orbit.DegreesPerSecond = spin;
            var cameraGo = new GameObject("MenuCamera");
            cameraGo.transform.SetParent(pivot.transform, false);
            cameraGo.transform.localPosition = new Vector3(0f, 20f, -38f);
            cameraGo.transform.localRotation = Quat.LookRotation(new Vector3(0f, 0f, 4f) - cameraGo.transform.localPosition, Vec.Up);
            cameraGo.AddComponent<Camera>();
            return pivot;
        }
    }

    /// <summary>Turns its object about the vertical axis at a steady rate of real time.</summary>
    public class MenuOrbit : MonoBehaviour
    {
        public float DegreesPerSecond = 3f;

        protected override void Update() =>
            transform.Rotate(Vec.Up, DegreesPerSecond * Time.unscaledDeltaTime, Space.World);
    }
}
