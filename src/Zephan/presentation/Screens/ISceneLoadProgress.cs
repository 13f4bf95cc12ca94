/// <summary>What the loading screen reads of a scene loader: its load progress, 0 to 1.</summary>
public interface ISceneLoadProgress
{
    float _pLoadingProgress { get; }
}
