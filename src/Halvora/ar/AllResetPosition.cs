using System.Numerics;
using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Puts the models back at the local position and scale they had when the scene started, unturned.</summary>
public sealed class AllResetPosition : Component
{
    public List<Transform3D> ResetModels = new();
    public List<Vector3> posicionInicial = new();
    public List<Vector3> escalaInicial = new();

    protected override void Start()
    {
        posicionInicial = ResetModels.Select(m => m.LocalPosition).ToList();
        escalaInicial = ResetModels.Select(m => m.LocalScale).ToList();
    }

    public void ResetPosition()
    {
        for (int i = 0; i < ResetModels.Count && i < posicionInicial.Count; i++)
        {
            var m = ResetModels[i];
            m.LocalPosition = posicionInicial[i];
            m.LocalScale = escalaInicial[i];
            m.LocalRotation = Quaternion.Identity;
        }
    }
}
