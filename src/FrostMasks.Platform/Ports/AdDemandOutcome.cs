/*
 * Classifies the answer to an ad request; AdDemandReply.Filled is true only for Filled.
 */
namespace FrostMasks.Platform.Ports;

public enum AdDemandOutcome { Filled, NoFill, NetworkError, InvalidRequest }
