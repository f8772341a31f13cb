using System.Runtime.InteropServices;

public sealed partial class MeshGenerator
{
    // The collider is a band this thick under the surface, so a fast ball cannot slip through it.
    private const float ColliderDepth = 20f;

    // Consecutive cubes at the same x would make a zero-width segment; the older one is pushed this far back.
    private const float MinimumStep = 0.1f;

    private const float EmptyWidth = 0.001f;

    /// <summary>Replaces the chain with cubes at the given points, oldest first, as a build would have left it.</summary>
    internal void LoadChain(ReadOnlySpan<Vector3> positions)
    {
        ReleaseAllCubes();
        for (int i = 0; i < positions.Length; i++)
        {
            Cubes.Add(CreateCube(positions[i]));
        }
    }

    /// <summary>
    /// Lays the chain level at the leading point's height from <paramref name="fromX"/> up to where the
    /// leading point stands ahead of the followed object now, one cube per <paramref name="step"/>, on this
    /// generator and on its children, and builds them, as if the road had run flat there: a fresh road then
    /// starts under the followed object.
    /// </summary>
    internal void LayLevelGround(float fromX, float step)
    {
        // A road made in this frame has not had its first frame yet; its drawn faces and collider are
        // found here so the ground shows and holds in the very next picture and physics step.
        FindOwnParts();
        float followedX = _carTransform != null ? _carTransform.Position.X : _targetPosition.X - _relativeCarPosition;
        var lead = new Vector3(followedX + _relativeCarPosition, _targetPosition.Y, 0f);
        _targetPosition = lead;
        int count = Math.Max(1, (int)MathF.Ceiling((lead.X - fromX) / step) + 1);
        var points = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Vector3(lead.X - (count - 1 - i) * step, lead.Y, 0f);
        }
        LoadChain(points);
        AssembleChain();
        for (int i = 0; i < _childMeshes.Length; i++)
        {
            var child = _childMeshes[i];
            if (child.IsFaceComplex())
            {
                child.FindOwnParts();
                child._targetPosition = lead;
                child.LoadChain(points);
                child.AssembleChain();
            }
        }
    }

    private void FindOwnParts()
    {
        if (_meshFilter == null)
        {
            _meshFilter = GetComponent<MeshFilter>();
        }
        if (_meshCollider == null && _face == Faces.TOP)
        {
            _meshCollider = GetComponent<PolygonCollider2D>();
        }
        if (_meshRenderer == null && _face != Faces.TOP)
        {
            _meshRenderer = GetComponent<MeshRenderer>();
        }
        KeepPartsInWorldSpace();
    }

    // The mesh and the outline stay where they are in the world while the generator follows the ball, so
    // a build leaves the settled part of the road as it was and only what changed is rewritten.
    private void KeepPartsInWorldSpace()
    {
        if (_meshCollider != null)
        {
            _meshCollider.PathsInWorldSpace = true;
        }
        if (_meshRenderer != null)
        {
            _meshRenderer.VerticesInWorldSpace = true;
        }
    }

    /// <summary>Assembles and uploads the chain as it stands, without tracking or smoothing.</summary>
    internal void AssembleChain()
    {
        CreateMeshAttributes();
        CreateMeshFromAttributes();
    }

    private void CreateMeshAttributes()
    {
        if (_colliderType == ColliderTypes.MESH)
        {
            CreateMeshColliderAttributesForComplexFace();
        }
        else
        {
            CreateMeshAttributesForComplexFace();
        }
    }

    private void CreateMeshAttributesForComplexFace()
    {
        float uvScale = _fixedEnd ? ScreenScaledUvFactor() : 1f;
        if (!AssembleChangedSegments(uvScale))
        {
            AssembleWholeChain(uvScale);
        }
    }

    // Rewrites only what changed since the last build: the segments dropped off the back go (the rest move
    // down the lists), the new ones at the front are written, and in between only segments one of whose
    // cubes smoothing moved. False, writing nothing, when the whole chain must be written instead.
    private bool AssembleChangedSegments(float uvScale)
    {
        var buffers = Buffers;
        var cubes = Cubes;
        int n = cubes.Count;
        int oldSegments = buffers.Segments;
        int dropped = buffers.Dropped;
        if (buffers.Whole || oldSegments == 0 || n < 3 || _attachToCar || dropped > oldSegments
            || buffers.Offset != _positionOffset || buffers.Border != _borderLimit.Y || buffers.FixedEnd != _fixedEnd)
        {
            return false;
        }
        var template = cubes[n - 1];
        var templateVertices = template.vertices;
        int[]? templateTriangles = template.triangles;
        var templateUvs = template.uvs;
        if (templateVertices == null || templateTriangles == null || templateUvs == null)
        {
            return false;
        }
        int vertexStride = templateVertices.Length, indexStride = templateTriangles.Length, uvStride = templateUvs.Length;
        if (Vertices.Count != oldSegments * vertexStride || Indices.Count != oldSegments * indexStride || Uvs.Count != oldSegments * uvStride)
        {
            return false;
        }

        int kept = oldSegments - dropped;
        int segments = n - 1;
        if (segments < kept)
        {
            return false;
        }
        if (dropped > 0)
        {
            var v = CollectionsMarshal.AsSpan(Vertices);
            v[(dropped * vertexStride)..].CopyTo(v);
            var u = CollectionsMarshal.AsSpan(Uvs);
            u[(dropped * uvStride)..].CopyTo(u);
        }
        CollectionsMarshal.SetCount(Vertices, segments * vertexStride);
        CollectionsMarshal.SetCount(Indices, segments * indexStride);
        CollectionsMarshal.SetCount(Uvs, segments * uvStride);
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Vertices);
        Span<int> indices = CollectionsMarshal.AsSpan(Indices);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Uvs);

        // Every segment's triangles and texture coordinates are its template's, at its place in the lists.
        bool rescaled = _fixedEnd && uvScale != buffers.UvScale;
        for (int slot = rescaled ? 0 : kept; slot < segments; slot++)
        {
            if (slot >= kept)
            {
                RoadGeometry.WriteSegmentIndices(indices.Slice(slot * indexStride, indexStride), templateTriangles, slot * vertexStride);
            }
            var into = uvs.Slice(slot * uvStride, uvStride);
            if (_fixedEnd)
            {
                for (int k = 0; k < uvStride; k++)
                {
                    into[k] = templateUvs[k] * uvScale;
                }
            }
            else
            {
                templateUvs.CopyTo(into);
            }
        }

        Vector3 shift = _positionOffset;
        var first = cubes[0];
        bool prevMoved = !first.assembled || first.pos != first.assembledPos;
        first.assembled = true;
        first.assembledPos = first.pos;
        for (int i = 1; i < n; i++)
        {
            var prev = cubes[i - 1];
            var cur = cubes[i];
            bool pushed = false;
            if (prev.pos.X >= cur.pos.X)
            {
                prev.pos.X = cur.pos.X - MinimumStep;
                pushed = true;
            }
            bool curMoved = !cur.assembled || cur.pos != cur.assembledPos;
            int slot = i - 1;
            if (slot >= kept || prevMoved || curMoved || pushed)
            {
                RoadGeometry.WriteSegmentVertices(vertices.Slice(slot * vertexStride, vertexStride), templateVertices,
                    prev.pos, cur.pos, LowerEdge(prev), LowerEdge(cur), shift);
            }
            cur.assembled = true;
            cur.assembledPos = cur.pos;
            if (pushed)
            {
                // The segment before was written where this cube's neighbour stood before it was pushed back.
                prev.assembled = false;
            }
            prevMoved = curMoved;
        }
        buffers.Segments = segments;
        buffers.Dropped = 0;
        buffers.UvScale = uvScale;
        return true;
    }

    private void AssembleWholeChain(float uvScale)
    {
        var buffers = Buffers;
        var cubes = Cubes;
        int n = cubes.Count;
        SizeComplexFaceLists(n);
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Vertices);
        Span<int> indices = CollectionsMarshal.AsSpan(Indices);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Uvs);
        int vertexAt = 0, indexAt = 0, uvAt = 0;
        float span = n >= 2 ? cubes[n - 1].pos.X - cubes[0].pos.X : 0f;
        float x0 = n >= 1 ? cubes[0].pos.X : 0f;
        float lastX = 0f;
        Vector3 shift = _positionOffset;
        int segments = 0;
        if (n >= 1)
        {
            cubes[0].assembled = true;
            cubes[0].assembledPos = cubes[0].pos;
        }

        for (int i = 1; i < n; i++)
        {
            var prev = cubes[i - 1];
            var cur = cubes[i];
            lastX = cur.pos.X;
            cur.assembled = true;
            cur.assembledPos = cur.pos;
            if (prev.pos.X >= cur.pos.X)
            {
                prev.pos.X = cur.pos.X - MinimumStep;
                prev.assembled = false;
            }
            var templateVertices = cur.vertices;
            int[]? templateTriangles = cur.triangles;
            var templateUvs = cur.uvs;
            if (templateVertices == null || templateTriangles == null || templateUvs == null)
            {
                continue;
            }

            RoadGeometry.WriteSegmentIndices(indices.Slice(indexAt, templateTriangles.Length), templateTriangles, vertexAt);
            indexAt += templateTriangles.Length;
            RoadGeometry.WriteSegmentVertices(vertices.Slice(vertexAt, templateVertices.Length), templateVertices,
                prev.pos, cur.pos, LowerEdge(prev), LowerEdge(cur), shift);
            vertexAt += templateVertices.Length;
            segments++;

            if (_fixedEnd)
            {
                for (int u = 0; u < templateUvs.Length; u++)
                {
                    uvs[uvAt++] = templateUvs[u] * uvScale;
                }
            }
            else if (_attachToCar && span != 0f)
            {
                // One texture stretched along the whole chain rather than repeated per segment.
                float u0 = (prev.pos.X - x0) / span;
                float u1 = (cur.pos.X - x0) / span;
                for (int u = 0; u < templateUvs.Length; u++)
                {
                    Vector2 uv = templateUvs[u];
                    uvs[uvAt++] = new Vector2(u0 + (u1 - u0) * uv.X, uv.Y);
                }
            }
            else
            {
                templateUvs.CopyTo(uvs[uvAt..]);
                uvAt += templateUvs.Length;
            }
        }

        // A lone sliver of a segment would flicker; keep showing the last real mesh instead.
        int count = Vertices.Count;
        bool sliver = count <= 3 || (count <= 4 && IsFaceComplex());
        if (lastX - x0 < EmptyWidth && !_attachToCar && sliver)
        {
            Vertices.Clear();
            Indices.Clear();
            Uvs.Clear();
            segments = 0;
        }
        // Only a chain whose every segment was written can be carried on segment by segment.
        buffers.Segments = segments == n - 1 ? segments : 0;
        buffers.Dropped = 0;
        buffers.Whole = false;
        buffers.Offset = _positionOffset;
        buffers.Border = _borderLimit.Y;
        buffers.FixedEnd = _fixedEnd;
        buffers.UvScale = uvScale;
    }

    // Sizes the lists for the segments that have a template, so the assembly writes into them in place.
    private void SizeComplexFaceLists(int n)
    {
        var cubes = Cubes;
        int vertexCount = 0, indexCount = 0, uvCount = 0;
        for (int i = 1; i < n; i++)
        {
            var cube = cubes[i];
            if (!cube.HasTemplate)
            {
                continue;
            }
            vertexCount += cube.vertices!.Length;
            indexCount += cube.triangles!.Length;
            uvCount += cube.uvs!.Length;
        }
        CollectionsMarshal.SetCount(Vertices, vertexCount);
        CollectionsMarshal.SetCount(Indices, indexCount);
        CollectionsMarshal.SetCount(Uvs, uvCount);
    }

    private float LowerEdge(RoadCube cube) => RoadGeometry.LowerEdge(cube.pos, _fixedEnd, _borderLimit.Y);

    // Textures on a fixed-bottom face scale with where the leading point falls on the screen.
    private float ScreenScaledUvFactor()
    {
        float height = Math.Max(1, Screen.Height);
        var camera = Camera.Main;
        float y = camera != null ? camera.ScreenToWorldPoint(_targetPosition).Y : 0f;
        return (height * 0.5f + y) / height;
    }

    private void CreateMeshColliderAttributesForComplexFace() => RoadGeometry.BuildBand(Points, Cubes, Vector2.Zero, ColliderDepth);

    private void CreateMeshFromAttributes()
    {
        if (_colliderType != ColliderTypes.NONE)
        {
            if (_meshCollider != null)
            {
                _meshCollider.SetPath(0, CollectionsMarshal.AsSpan(Points));
            }
            return;
        }
        if (Vertices.Count == 0 || _meshFilter == null)
        {
            return;
        }
        var mesh = _meshFilter.SharedMesh;
        if (mesh == null)
        {
            mesh = OwnMesh();
            _meshFilter.SharedMesh = mesh;
        }
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(Vertices));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(Indices));
        mesh.SetUVs(CollectionsMarshal.AsSpan(Uvs));
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, p.Y, 0f);
}
