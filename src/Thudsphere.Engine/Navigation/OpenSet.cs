namespace Thudsphere.Engine.Navigation;

/// <summary>A* open list: a binary min-heap of cells by score, with lowering of a queued cell's score.</summary>
internal sealed class OpenSet
{
    private int[] _heap = [];
    private int[] _slot = [];
    private float[] _score = [];

    public int Count { get; private set; }

    public void Allocate(int cells)
    {
        _heap = new int[cells];
        _slot = new int[cells];
        _score = new float[cells];
    }

    public void Clear() => Count = 0;

    public void Push(int cell, float score)
    {
        _score[cell] = score;
        _heap[Count] = cell;
        _slot[cell] = Count;
        Up(Count++);
    }

    public void Decrease(int cell, float score)
    {
        _score[cell] = score;
        Up(_slot[cell]);
    }

    public int Pop()
    {
        int top = _heap[0];
        int last = _heap[--Count];
        if (Count > 0)
        {
            _heap[0] = last;
            _slot[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int cell = _heap[i];
        float s = _score[cell];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_score[_heap[p]] <= s) break;
            _heap[i] = _heap[p];
            _slot[_heap[i]] = i;
            i = p;
        }
        _heap[i] = cell;
        _slot[cell] = i;
    }

    private void Down(int i)
    {
        int cell = _heap[i];
        float s = _score[cell];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= Count) break;
            if (c + 1 < Count && _score[_heap[c + 1]] < _score[_heap[c]]) c++;
            if (_score[_heap[c]] >= s) break;
            _heap[i] = _heap[c];
            _slot[_heap[i]] = i;
            i = c;
        }
        _heap[i] = cell;
        _slot[cell] = i;
    }
}
