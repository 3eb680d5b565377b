namespace Karvesh.Engine.Rendering;

/// <summary>A line source the render system keeps in its registry.</summary>
internal interface ILineRegistration : ILineSource, IRegistered
{
}
