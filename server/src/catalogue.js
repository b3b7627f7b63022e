// @ts-check
import fs from 'node:fs';

/**
 * The card catalogue the client reads too: which designs exist, their rarity, and which may never be in a deck.
 * @typedef {{ refIds: Set<string>, rarity: Map<string, string>, excluded: Set<string>, byRarity: Map<string, string[]> }} Catalogue
 */

/** @param {string} file @returns {Catalogue} */
export function loadCatalogue(file) {
  const data = JSON.parse(fs.readFileSync(file, 'utf8'));
  const list = data?.CardDataBaseList;
  if (!Array.isArray(list)) throw new Error(`catalogue ${file} has no CardDataBaseList`);
  const excluded = new Set(Array.isArray(data.NotInDeckCardID) ? data.NotInDeckCardID.map(String) : []);
  const refIds = new Set();
  const rarity = new Map();
  /** @type {Map<string, string[]>} */
  const byRarity = new Map();
  for (const card of list) {
    const id = card?.RefID;
    // Deck and card lists are ":" and ";" separated and the client strips quotes, so such IDs could never travel.
    if (typeof id !== 'string' || id === '' || /[:;"]/.test(id)) throw new Error(`catalogue ${file}: bad RefID ${JSON.stringify(id)}`);
    if (refIds.has(id)) throw new Error(`catalogue ${file}: duplicate RefID ${id}`);
    refIds.add(id);
    const r = typeof card.Rarity === 'string' ? card.Rarity : 'c';
    rarity.set(id, r);
    if (excluded.has(id)) continue;
    if (!byRarity.has(r)) byRarity.set(r, []);
    byRarity.get(r)?.push(id);
  }
  return { refIds, rarity, excluded, byRarity };
}

/** A design that may go into a deck. @param {Catalogue} cat @param {string} id */
export function deckable(cat, id) {
  return cat.refIds.has(id) && !cat.excluded.has(id);
}

/**
 * Why a deck cannot be played, or null when it can: 40 cards, at most 4 copies, every design deckable and owned.
 * @param {Catalogue} cat
 * @param {Map<string, number>} deck
 * @param {Map<string, number>} owned
 */
export function deckProblem(cat, deck, owned) {
  let total = 0;
  for (const [id, n] of deck) {
    if (!deckable(cat, id)) return `card ${id} may not be in a deck`;
    if (n > 4) return `more than 4 copies of ${id}`;
    if (n > (owned.get(id) ?? 0)) return `more copies of ${id} than owned`;
    total += n;
  }
  return total === 40 ? null : `deck holds ${total} cards, not 40`;
}
