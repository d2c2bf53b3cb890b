using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;

namespace Pathblade.Desktop;

/// <summary>The desktop host: a window that runs the runtime's frame loop and draws the scene.</summary>
public sealed class PathbladeGame : Game
{
    readonly GameRuntime runtime;
    readonly string firstScene;
    readonly GraphicsDeviceManager graphics;

    public PathbladeGame(GameRuntime runtime, string firstScene)
    {
        this.runtime = runtime;
        this.firstScene = firstScene;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = runtime.Project.ScreenWidth,
            PreferredBackBufferHeight = runtime.Project.ScreenHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        Window.Title = "Pathblade";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        IsFixedTimeStep = false;
    }

    protected override void Initialize()
    {
        base.Initialize();
        runtime.LoadSceneNow(firstScene);
    }

    protected override void Update(GameTime gameTime)
    {
        runtime.Step((float)gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var sky = runtime.Environment.SkyBottom;
        GraphicsDevice.Clear(new Color(sky.R, sky.G, sky.B, 1f));
        base.Draw(gameTime);
    }
}
