-- The mahjong table's command ids (protocol.md beside this folder holds the bodies).
MJProtocol = {
  Main = 301,
  Sit = 2,
  Discard = 3,
  Zimo = 4,
  Again = 5,
  Claim = 6,
  Kong = 7,
  Restore = 8,
  Seated = 100,
  Dice = 101,
  Deal = 102,
  Draw = 103,
  Turn = 104,
  Discarded = 105,
  RoundEnd = 106,
  Refused = 107,
  Flower = 108,
  Meld = 109,
  ClaimPrompt = 110,
  Snapshot = 111,
}
return MJProtocol
