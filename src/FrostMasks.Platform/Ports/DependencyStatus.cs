/*
 * Answers the analytics SDK's readiness check; events may be logged once it is Available.
 */
namespace FrostMasks.Platform.Ports;

public enum DependencyStatus { Available, UnavailableOther }
