// The mediation's records, enumerations and wrappers live in their own namespace; the game names them freely.
global using TarnMobileAds;
