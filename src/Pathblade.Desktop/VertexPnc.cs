using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Graphics.PackedVector;

namespace Pathblade.Desktop;

/// <summary>
/// The vertex of moving meshes without a picture: position, normal in sixteen-bit parts, colour; 24 bytes where
/// <see cref="VertexPnct"/> takes 32. The figures are all such meshes, and every byte of them is written and handed
/// to the driver every frame.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)] // the packed normal is a 64-bit value, which would align itself to 8
public struct VertexPnc : IVertexType
{
    public Vector3 Position;
    public NormalizedShort4 Normal;
    public Color Color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.NormalizedShort4, VertexElementUsage.Normal, 0),
        new VertexElement(20, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
