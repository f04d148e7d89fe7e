using Engine;

namespace Game;

/// <summary>A simple loader: fills its bar and opens "MainMenu" once the bar passes 0.65.</summary>
public sealed class Splash : Component
{
    public Slider? slide;
    public float speed;
    private int _loadCounter;

    public override void Update()
    {
        if (slide == null) return;
        slide.value = slide.value + Time.deltaTime * speed;
        if (slide.value >= 0.65f)
        {
            if (_loadCounter == 0) LoadMainMenu();
            if (_loadCounter < int.MaxValue) _loadCounter++;
        }
    }

    public void LoadMainMenu() => Scenes.LoadSceneAsync("MainMenu");
}
