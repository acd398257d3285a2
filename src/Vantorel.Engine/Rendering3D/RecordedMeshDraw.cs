using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>One recorded mesh draw: the index of its camera pass in <see cref="RecordingRenderer.CameraPasses"/>, the mesh, model matrix, material and colour.</summary>
public sealed record RecordedMeshDraw(int CameraIndex, Mesh Mesh, Matrix4x4 Model, Material? Material, Color Color);
