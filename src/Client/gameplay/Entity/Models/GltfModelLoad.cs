using Embervale.Engine.Animation.Gltf;

namespace Gameplay.Entity.Models;

/// <summary>
/// Starts loading the animated model at an address; <c>loaded</c> gets the model (null when it could not be loaded)
/// and the action that gives the load's reference back.
/// </summary>
public delegate void GltfModelLoad(string address, Action<GltfModel?, Action> loaded);
