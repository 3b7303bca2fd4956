/*
 * Tells desktop from mobile; PlatformInfo derives IsMobile from it.
 */
namespace Kestrow.Engine;

public enum PlatformKind { Desktop, Mobile }
