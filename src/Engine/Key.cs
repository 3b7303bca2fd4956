/*
 * Lists the keys input can report; None is the zero default.
 */
namespace Kestrow.Engine;

public enum Key { None, Space, Enter, Escape, F11, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, Up, Down, Left, Right, Tab, Shift }
